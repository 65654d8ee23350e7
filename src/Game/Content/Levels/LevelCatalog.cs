namespace KestrelGame.Content.Levels;

/// <summary>The game's levels in play order, roughly by size; the three arms take turns.</summary>
public static class LevelCatalog
{
    public const int Count = 11;

    /// <summary>For the castle, whose foot runs all round a courtyard: a wider blast, so that cutting it is not a grind.</summary>
    public static readonly GunSettings Heavy = GunSettings.Standard with { Radius = 0.9f };

    /// <summary>For the solid pyramid, which only comes down once a whole course is cut through.</summary>
    public static readonly GunSettings Blaster = GunSettings.Standard with { Radius = 1.2f };

    public static string KeyOf(int number) => $"Levels/Level{number:00}";

    public static readonly IReadOnlyList<LevelSpec> All =
    [
        new(KeyOf(1), ArmVariant.Nodding, GunSettings.Standard),   // brick tower
        new(KeyOf(2), ArmVariant.Grinding, GunSettings.Standard),  // wall with windows
        new(KeyOf(3), ArmVariant.Cutting, GunSettings.Standard),   // aqueduct
        new(KeyOf(4), ArmVariant.Nodding, GunSettings.Standard),   // round tower
        new(KeyOf(5), ArmVariant.Grinding, GunSettings.Standard),  // bridge on pillars
        new(KeyOf(6), ArmVariant.Cutting, GunSettings.Standard),   // house with a roof
        new(KeyOf(7), ArmVariant.Nodding, Blaster),                // solid pyramid
        new(KeyOf(8), ArmVariant.Grinding, Heavy),                 // castle with corner towers
        new(KeyOf(9), ArmVariant.Cutting, GunSettings.Standard),   // twin towers with a lobby and a sky bridge
        new(KeyOf(10), ArmVariant.Nodding, GunSettings.Standard),  // skyscraper of floors and columns
        new(KeyOf(11), ArmVariant.Grinding, Heavy),                  // high-rise block of over 10,000 pieces
    ];
}
