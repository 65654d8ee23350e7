namespace Demolition.Sdk.Ads;

/// <summary>Where a banner view sits: along the top or the bottom edge of the screen.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>Banner sizes; the smart banner spans the screen's width.</summary>
public enum AdSize { SmartBanner }
