namespace KestrelBasic.AD;

/// <summary>
/// The wrapper of one configured ad between a placement rule and its unit: the ad's id in the placement
/// configuration (-1 while a rebuild has not claimed it), the unit, its manager and the center. Formats that stay on
/// screen can be closed by the game; full-screen ones cannot.
/// </summary>
public abstract class ADOuterwear
{
    public int Id;
    public ADCenter adcenter = null!;
    public ADMgr admgr = null!;
    public ADBase ADPlayer = null!;

    public string ADId => ADPlayer.m_cfg.adUnitId;
    public ADType ADType => admgr.GetADType(ADId);
    public bool IsPlaying => ADPlayer.IsPlaying;
    public bool CanPlay => ADPlayer.CanPlay;

    public virtual void Init(ADBase ad) => ADPlayer = ad;

    public virtual void Play() => ADPlayer.Play();

    public virtual void Close() { }

    /// <summary>Marks the unit for unloading; its manager drops it at its next pass.</summary>
    public virtual void OnUnload() => ADPlayer.__clear = true;

    /// <summary>The wrapper class of a format; none for <see cref="ADType.None"/> or an unknown value.</summary>
    public static ADOuterwear? ForType(ADType type) => type switch
    {
        ADType.RewardedVideo => new ADOuterwear_RewardedVideo(),
        ADType.InterstitialVideo => new ADOuterwear_InterstitialVideo(),
        ADType.Interstitial => new ADOuterwear_Interstitial(),
        ADType.Native => new ADOuterwear_Native(),
        ADType.Banner => new ADOuterwear_Banner(),
        _ => null,
    };
}

/// <summary>Wrapper of a rewarded video.</summary>
public sealed class ADOuterwear_RewardedVideo : ADOuterwear { }

/// <summary>Wrapper of an interstitial video.</summary>
public sealed class ADOuterwear_InterstitialVideo : ADOuterwear { }

/// <summary>Wrapper of an interstitial.</summary>
public sealed class ADOuterwear_Interstitial : ADOuterwear { }

/// <summary>Wrapper of a native ad: its window goes under the center's <see cref="ADCenter.Data_Transform"/>; the game can close it.</summary>
public sealed class ADOuterwear_Native : ADOuterwear
{
    public override void Play()
    {
        if (ADPlayer is ADNative native) native.windowParent = adcenter.Data_Transform;
        ADPlayer.Play();
    }

    public override void Close() => (ADPlayer as ADNative)?.Close();
}

/// <summary>Wrapper of a banner; the game can close it.</summary>
public sealed class ADOuterwear_Banner : ADOuterwear
{
    public override void Close() => (ADPlayer as ADBanner)?.Close();
}
