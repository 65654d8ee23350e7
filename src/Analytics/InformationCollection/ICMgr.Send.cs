/*
 * Packs each public analytics call into one FunctionStruct and a kind, so that events and
 * purchases share a single route. FiltrationSdk walks ICBases and picks the back ends by flag, and
 * RemainSdk unpacks the record into the matching back-end method. Each delivery runs inside
 * Guarded, so a back end that throws is logged and the next one still gets the call.
 */
namespace InformationCollection;

public sealed partial class ICMgr
{
    /// <summary>Event without parameters.</summary>
    public void SendEvent(string key, IcSdkEnum icSdkEnum) =>
        FiltrationSdk(new FunctionStruct { icSdkEnum = icSdkEnum, key = key }, FunctionStructEnum.SendEvent_KEY);

    /// <summary>Event with one value.</summary>
    public void SendEvent(string key, string value, IcSdkEnum icSdkEnum) =>
        FiltrationSdk(new FunctionStruct { icSdkEnum = icSdkEnum, key = key, value = value }, FunctionStructEnum.SendEvent_KEY_VALUE);

    /// <summary>Event with named parameters. Back ends may hold on to <paramref name="dict"/> until they send.</summary>
    public void SendEvent(string eventName, Dictionary<string, string> dict, IcSdkEnum icSdkEnum) =>
        FiltrationSdk(new FunctionStruct { icSdkEnum = icSdkEnum, eventName = eventName, dict = dict }, FunctionStructEnum.SendEvent_DICT);

    /// <summary>Purchase of <paramref name="commodityName"/> for <paramref name="price"/> in <paramref name="currencyEnum"/>.</summary>
    public void BuyEvent(string commodityName, float price, IcSdkEnum icSdkEnum, CurrencyEnum currencyEnum) =>
        FiltrationSdk(new FunctionStruct { icSdkEnum = icSdkEnum, commodityName = commodityName, price = price, currencyEnum = currencyEnum }, FunctionStructEnum.BuyEvent);

    /// <summary>True when a call addressed to <paramref name="target"/> reaches a back end whose flags are <paramref name="own"/>.</summary>
    public static bool Addresses(IcSdkEnum target, IcSdkEnum own) => target == IcSdkEnum.All || (target & own) == own;

    private void FiltrationSdk(FunctionStruct functionStruct, FunctionStructEnum functionStructEnum)
    {
        // Checked before the loop so that a bad kind throws to the caller; thrown inside Guarded
        // it would only be logged, once per addressed back end.
        if (functionStructEnum is < FunctionStructEnum.SendEvent_KEY or > FunctionStructEnum.BuyEvent)
            throw new ArgumentOutOfRangeException(nameof(functionStructEnum), functionStructEnum, "Unknown kind of analytics call.");
        foreach (var b in ICBases)
        {
            // With target 5 (Zentor and FacebookAnalytics), a back end flagged 4 passes because 5
            // & 4 is 4, while one flagged 2 gives 0 and is skipped.
            if (!Addresses(functionStruct.icSdkEnum, b.GetIcSdkEnum())) continue;
            Guarded(b, functionStructEnum.ToString(), x => RemainSdk(x, functionStruct, functionStructEnum));
        }
    }

    private static void RemainSdk(ICMgrBase backEnd, FunctionStruct f, FunctionStructEnum kind)
    {
        switch (kind)
        {
            // The ! operators check nothing at run time: a null passed by the caller reaches the
            // back end as it is.
            case FunctionStructEnum.SendEvent_KEY: backEnd.SendEvent(f.key!); break;
            case FunctionStructEnum.SendEvent_KEY_VALUE: backEnd.SendEvent(f.key!, f.value!); break;
            case FunctionStructEnum.SendEvent_DICT: backEnd.SendEvent(f.eventName!, f.dict!); break;
            case FunctionStructEnum.BuyEvent: backEnd.BuyEvent(f.commodityName!, f.price, f.currencyEnum); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown kind of analytics call.");
        }
    }
}
