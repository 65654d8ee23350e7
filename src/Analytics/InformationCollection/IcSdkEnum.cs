namespace InformationCollection;

/// <summary>One bit per analytics service. A call names its services by OR-ing flags; <see cref="All"/> (0) means every back end.</summary>
[Flags]
public enum IcSdkEnum
{
    All = 0,
    Zentor = 1,
    AppsFlyer = 2,
    FacebookAnalytics = 4,
    TalkingData = 8,
    AppsFlyerProcessing = 16,
    MoonQuarry = 32,
    Adjust = 64,
    TalkingDataGame = 128,
    TalkingDataApp = 256,
    Tenjin = 512,
    GameAnalytics = 1024,
    FireBaseAnalytics = 2048,
}
