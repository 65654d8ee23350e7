namespace Demolition.Sdk.Ads;

/// <summary>What a rewarded ad pays when its countdown has run out.</summary>
public readonly record struct AdReward(string Type, double Amount);
