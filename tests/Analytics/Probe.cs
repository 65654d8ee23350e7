/*
 * Lets a test add a recording back end to ICMgr through an ordinary configuration file. The file
 * names ProbeConfig as its type, IcMgrPath names the class to create, and Init passes the
 * configuration on so that the back end takes its flags from it.
 */
using InformationCollection;

namespace Demolition.Analytics.Tests;

/// <summary>Configuration of a recording back end; its service flags and back-end class come from the file.</summary>
public sealed class ProbeConfig : ICConfigBase
{
    public IcSdkEnum flags;
    /// <summary>
    /// Used when the file gives no backEnd; a test can name a class that does not exist to make
    /// creation fail.
    /// </summary>
    public string backEnd = typeof(ProbeBackEnd).FullName!;
    public override string IcMgrPath => backEnd;
}

/// <summary>Records every call it receives.</summary>
public sealed class ProbeBackEnd : ICMgrBase
{
    public IcSdkEnum Flags;
    public readonly List<string> Calls = new();
    /// <summary>
    /// Kept out of Calls, because tests compare that list whole and frame ticks would fill it.
    /// </summary>
    public int Updates;

    public override IcSdkEnum GetIcSdkEnum() => Flags;
    public override void Init(ICConfigBase iCConfigBase) => Flags = ((ProbeConfig)iCConfigBase).flags;
    public override void SendEvent(string key) => Calls.Add($"key {key}");
    public override void SendEvent(string key, string value) => Calls.Add($"kv {key}={value}");
    /// <summary>
    /// The map is turned into text during the call, so later changes to it cannot alter the record.
    /// </summary>
    public override void SendEvent(string eventName, Dictionary<string, string> dict) =>
        Calls.Add($"dict {eventName} " + string.Join(",", dict.Select(p => p.Key + "=" + p.Value)));
    public override void BuyEvent(string commodityName, float price, CurrencyEnum currencyEnum) => Calls.Add($"buy {commodityName} {price} {currencyEnum}");
    public override void OnUpdate() => Updates++;
    public override void Close() => Calls.Add("close");
    public override void OnAppPause(bool pauseStatus) => Calls.Add($"pause {pauseStatus}");
}
