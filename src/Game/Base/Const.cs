/*
 * Keys shared between registration and loading: GameContent registers a template builder under
 * each of them, so the string used to load a panel or effect must match the registered one
 * exactly.
 */
namespace KestrelGame.Base;

/// <summary>Asset keys of the game's own panels and effect.</summary>
public static class Const
{
    public const string UIGameInputPanel_Path = "UI/UIGameInputPanel";
    public const string UIHallPanel_Path = "UI/UIHallPanel";
    public const string UIGamePanel_Path = "UI/UIGamePanel";
    public const string UIGameFinishPanel_Path = "UI/UIGameFinishPanel";
    public const string UILevelMapPanel_Path = "UI/UILevelMapPanel";
    public const string UILeaderboardPanel_Path = "UI/UILeaderboardPanel";
    public const string Effect_yanwu_daota_Path = "Effect/Effect_yanwu_daota";
}
