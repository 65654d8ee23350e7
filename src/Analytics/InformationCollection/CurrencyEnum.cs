namespace InformationCollection;

/// <summary>Currency of a purchase; back ends pass on its name ("USD", "CNY", "EUR").</summary>
public enum CurrencyEnum
{
    USD = 0,
    CNY = 1,
    EUR = 2,
}
