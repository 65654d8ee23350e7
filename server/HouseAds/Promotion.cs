namespace Demolition.Server.HouseAds;

/// <summary>One promotion of the catalogue file: for which application (or "*" for all), slot, image file, link.</summary>
public sealed record Promotion(string package, int slot, string image, string link);
