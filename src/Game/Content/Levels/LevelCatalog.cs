namespace KestrelGame.Content.Levels;

/// <summary>The game's levels in play order, roughly by size; the three arms take turns.</summary>
public static class LevelCatalog
{
    public const int Count = 10;

    public static string KeyOf(int number) => $"Levels/Level{number:00}";

    public static readonly IReadOnlyList<LevelSpec> All = Enumerable.Range(1, Count)
        .Select(n => new LevelSpec(KeyOf(n), (ArmVariant)((n - 1) % 3 + 1), GunSettings.Standard))
        .ToArray();
}
