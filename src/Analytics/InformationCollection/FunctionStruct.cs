namespace InformationCollection;

/// <summary>One analytics call on its way to the back ends; only the fields of its kind are set.</summary>
public readonly record struct FunctionStruct
{
    /// <summary>The addressed services (all kinds).</summary>
    public IcSdkEnum icSdkEnum { get; init; }
    /// <summary>Event name of <see cref="FunctionStructEnum.SendEvent_KEY"/> and <see cref="FunctionStructEnum.SendEvent_KEY_VALUE"/>.</summary>
    public string? key { get; init; }
    public string? value { get; init; }
    /// <summary>Event name of <see cref="FunctionStructEnum.SendEvent_DICT"/>.</summary>
    public string? eventName { get; init; }
    public Dictionary<string, string>? dict { get; init; }
    public string? commodityName { get; init; }
    public float price { get; init; }
    public CurrencyEnum currencyEnum { get; init; }
}
