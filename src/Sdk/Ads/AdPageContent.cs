namespace Demolition.Sdk.Ads;

/// <summary>What one full-screen page shows: the ad's format and unit, its creative and its countdown in seconds.</summary>
public sealed record AdPageContent(string Format, string AdUnitId, AdCreative Creative, float CountdownSeconds);
