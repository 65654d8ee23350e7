namespace KestrelGame.Content.Levels;

/// <summary>One level of the game: the asset key of its template (its blueprint is the JSON file under the same key), its arm and its gun.</summary>
public readonly record struct LevelSpec(string Key, ArmVariant Arm, GunSettings Gun);
