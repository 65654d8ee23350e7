namespace KestrelGame.Content.Levels;

/// <summary>The game's levels in play order, roughly by size; the three arms take turns.</summary>
public static class LevelCatalog
{
    public const int Count = 10;

    /// <summary>For the castle, whose foot runs all round a courtyard: a wider blast, so that cutting it is not a grind.</summary>
    public static readonly GunSettings Heavy = GunSettings.Standard with { Radius = 0.9f };

    public static string KeyOf(int number) => $"Levels/Level{number:00}";

    public static readonly IReadOnlyList<LevelSpec> All =
    [
        new(KeyOf(1), ArmVariant.Nodding, GunSettings.Standard),   // brick tower
        new(KeyOf(2), ArmVariant.Grinding, GunSettings.Standard),  // wall with windows
        new(KeyOf(3), ArmVariant.Cutting, GunSettings.Standard),   // aqueduct
        new(KeyOf(4), ArmVariant.Nodding, GunSettings.Standard),   // round tower
        new(KeyOf(5), ArmVariant.Grinding, GunSettings.Standard),  // bridge on pillars
        new(KeyOf(6), ArmVariant.Cutting, GunSettings.Standard),   // house with a roof
        new(KeyOf(7), ArmVariant.Nodding, GunSettings.Standard),   // stepped pyramid
        new(KeyOf(8), ArmVariant.Grinding, GunSettings.Standard),  // twin towers
        new(KeyOf(9), ArmVariant.Cutting, Heavy),                  // castle with corner towers
        new(KeyOf(10), ArmVariant.Nodding, GunSettings.Standard),  // skyscraper of floors and columns
    ];
}
