using Demolition.Engine.Assets;
using KestrelGame.Content.Levels;

namespace KestrelGame.Content;

public static partial class GameContent
{
    static partial void RegisterLevels() => RegisterLevelBuilders();

    /// <summary>Registers the builders of "Levels/Level01".."Levels/Level10"; each builds its template on first load.</summary>
    internal static void RegisterLevelBuilders()
    {
        foreach (var def in LevelCatalog.All)
        {
            var s = def;
            Resources.RegisterBuilder(s.Key, () => LevelTemplate.Build(s));
        }
    }
}
