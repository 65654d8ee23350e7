namespace InformationCollection;

public static class CurrencyNames
{
    /// <summary>The currency's name as back ends pass it on; out of range for a value outside the enum.</summary>
    public static string ToName(this CurrencyEnum currency) => currency switch
    {
        CurrencyEnum.USD => "USD",
        CurrencyEnum.CNY => "CNY",
        CurrencyEnum.EUR => "EUR",
        _ => throw new ArgumentOutOfRangeException(nameof(currency), currency, "Unknown currency."),
    };
}
