/*
 * Selects the wrapper class in ADOuterwear.ForType, where None gives null.
 */
namespace KestrelBasic.AD;

/// <summary>Ad format.</summary>
public enum ADType
{
    None = 0,
    RewardedVideo = 1,
    InterstitialVideo = 2,
    Interstitial = 3,
    Native = 4,
    Banner = 5,
}
