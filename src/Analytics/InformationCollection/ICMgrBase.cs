namespace InformationCollection;

/// <summary>An analytics back end: speaks to one analytics service. Created by <see cref="ICMgr"/> through <see cref="ICRegistry"/>.</summary>
public abstract class ICMgrBase
{
    /// <summary>The back end's own service flag(s); a call reaches it when it addresses all of them, or everyone.</summary>
    public abstract IcSdkEnum GetIcSdkEnum();

    public abstract void Init(ICConfigBase iCConfigBase);

    public abstract void SendEvent(string key);

    public abstract void SendEvent(string key, string value);

    public abstract void SendEvent(string eventName, Dictionary<string, string> dict);

    public virtual void BuyEvent(string commodityName, float price, CurrencyEnum currencyEnum) { }

    /// <summary>Frame tick, on the main thread.</summary>
    public virtual void OnUpdate() { }

    /// <summary>End of the run.</summary>
    public virtual void Close() { }

    /// <summary>True when the application is paused, false when it resumes.</summary>
    public virtual void OnAppPause(bool pauseStatus) { }
}
