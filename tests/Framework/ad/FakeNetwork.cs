using KestrelBasic.AD;

namespace Demolition.Framework.Tests.AD;

/// <summary>
/// A network of the tests' own, registered as <see cref="ADMgrType.Mintegral"/>: its units answer only when a test
/// makes them (<see cref="IFakeUnit"/>), so every state of the layer can be reached in order. Each manager gets a
/// fresh configuration: "i1", "i2" interstitials, "r1", "r2" rewarded videos, "b1" a banner, "n1" a native ad,
/// and "both" listed as interstitial and banner.
/// </summary>
internal static class FakeNetwork
{
    public const ADMgrType Type = ADMgrType.Mintegral;

    static FakeNetwork()
    {
        ADRegistry.RegisterManager(Type, () => new FakeMgr(), typeof(FakeConfig));
        ADRegistry.RegisterUnit("ADInterstitial_" + Type, () => new FakeInterstitial());
        ADRegistry.RegisterUnit("ADRewardedVideo_" + Type, () => new FakeRewarded());
        ADRegistry.RegisterUnit("ADBanner_" + Type, () => new FakeBanner());
        ADRegistry.RegisterUnit("ADNative_" + Type, () => new FakeNative());
    }

    /// <summary>Makes sure the registrations above have run.</summary>
    public static void Register() { }

    public static FakeConfig NewConfig() => new()
    {
        Lists =
        {
            [ADType.Interstitial] = [new() { adUnitId = "i1" }, new() { adUnitId = "i2" }, new() { adUnitId = "both" }],
            [ADType.RewardedVideo] = [new() { adUnitId = "r1" }, new() { adUnitId = "r2" }],
            [ADType.Banner] = [new() { adUnitId = "b1" }, new() { adUnitId = "both" }],
            [ADType.Native] = [new() { adUnitId = "n1" }],
        },
    };
}

internal sealed class FakeConfig : ADConfig
{
    public readonly Dictionary<ADType, List<ADStruct>> Lists = new();

    public override IReadOnlyList<ADStruct>? GetADInfo(ADType type) => Lists.TryGetValue(type, out var l) ? l : null;
}

/// <summary>A manager of the fake network that records its statistics as "format id code".</summary>
internal sealed class FakeMgr : ADMgr
{
    public readonly List<string> Stats = new();
    public int Cleared;

    public FakeMgr() => OnStatistic = (_, t, id, code) => Stats.Add($"{t} {id} {code}");

    public override void OnInit()
    {
        adItems = new List<ADBase>();
        adconfig = FakeNetwork.NewConfig();
    }

    public override void Clear()
    {
        Cleared++;
        base.Clear();
    }
}

/// <summary>What a test can make a fake unit's SDK do; counts what the unit asked of it.</summary>
internal interface IFakeUnit
{
    int Loads { get; }
    int Plays { get; }
    int Unloads { get; }
    void Answer(string error = "");
    void Closed();
    void Shown();
    void ShowFailed(string error = "");
}

internal sealed class FakeInterstitial : ADInterstitial, IFakeUnit
{
    public int Loads { get; private set; }
    public int Plays { get; private set; }
    public int Unloads { get; private set; }
    protected override void __LoadInner() => Loads++;
    protected override void __PlayInner() => Plays++;
    public override void __OnUnLoad() { Unloads++; base.__OnUnLoad(); }
    public void Answer(string error = "") => OnLoadOver(error);
    public void Closed() => OnClose();
    public void Shown() => OnShow();
    public void ShowFailed(string error = "") => OnShowFail(error);
}

internal sealed class FakeRewarded : ADRewardedVideo, IFakeUnit
{
    public int Loads { get; private set; }
    public int Plays { get; private set; }
    public int Unloads { get; private set; }
    protected override void __LoadInner() => Loads++;
    protected override void __PlayInner() => Plays++;
    public override void __OnUnLoad() { Unloads++; base.__OnUnLoad(); }
    public void Answer(string error = "") => OnLoadOver(error);
    public void Closed() => OnClose();
    public void Shown() => OnShow();
    public void ShowFailed(string error = "") => OnShowFail(error);
    public void Reward() => PlayResult(true);
}

internal sealed class FakeBanner : ADBanner, IFakeUnit
{
    public int Loads { get; private set; }
    public int Plays { get; private set; }
    public int Unloads { get; private set; }
    protected override void __LoadInner() => Loads++;
    protected override void __PlayInner() => Plays++;
    public override void __OnUnLoad() { Unloads++; base.__OnUnLoad(); }
    public void Answer(string error = "") => OnLoadOver(error);
    public void Closed() => OnClose();
    public void Shown() => OnShow();
    public void ShowFailed(string error = "") => OnShowFail(error);
}

internal sealed class FakeNative : ADNative, IFakeUnit
{
    public int Loads { get; private set; }
    public int Plays { get; private set; }
    public int Unloads { get; private set; }
    protected override void __LoadInner() => Loads++;
    protected override void __PlayInner() => Plays++;
    public override void __OnUnLoad() { Unloads++; base.__OnUnLoad(); }
    public void Answer(string error = "") => OnLoadOver(error);
    public void Closed() => OnClose();
    public void Shown() => OnShow();
    public void ShowFailed(string error = "") => OnShowFail(error);
}
