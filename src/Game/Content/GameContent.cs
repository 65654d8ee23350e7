using Demolition.Engine.Assets;
using Demolition.Engine.Scene;
using KestrelGame.Base;
using KestrelGame.Content.Levels;
using KestrelGame.UI;

namespace KestrelGame.Content;

/// <summary>
/// Registers the builders of the game's packaged content (panels, level templates, effects) under their asset keys,
/// once per content catalogue (a world's host).
/// </summary>
public static class GameContent
{
    public static void Register()
    {
        if (!Resources.Catalog.MarkOnce(typeof(GameContent).FullName!)) return;
        RegisterPanelBuilders();
        RegisterEffectBuilders();
        RegisterLevelBuilders();
    }

    /// <summary>Builds the panel templates (and their generated pictures) now, while loading, not in the frame that first opens them.</summary>
    public static void PreloadPanels()
    {
        foreach (var key in new[] { Const.UIHallPanel_Path, Const.UIGamePanel_Path, Const.UIGameInputPanel_Path, Const.UIGameFinishPanel_Path })
            Resources.Load<Node>(key);
    }

    internal static void RegisterPanelBuilders()
    {
        Resources.RegisterBuilder(Const.UIHallPanel_Path, HallPanelLayout.Build);
        Resources.RegisterBuilder(Const.UIGamePanel_Path, GamePanelLayout.Build);
        Resources.RegisterBuilder(Const.UIGameFinishPanel_Path, FinishPanelLayout.Build);
        Resources.RegisterBuilder(Const.UIGameInputPanel_Path, InputPanelLayout.Build);
        Resources.RegisterBuilder(Const.UILevelMapPanel_Path, LevelMapPanelLayout.Build);
        Resources.RegisterBuilder(Const.UILeaderboardPanel_Path, LeaderboardPanelLayout.Build);
    }

    /// <summary>Registers the collapse smoke under <see cref="Const.Effect_yanwu_daota_Path"/>.</summary>
    internal static void RegisterEffectBuilders() =>
        Resources.RegisterBuilder(Const.Effect_yanwu_daota_Path, CollapseSmoke.CreateTemplate);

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
