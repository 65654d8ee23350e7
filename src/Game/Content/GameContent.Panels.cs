/*
 * Pairs each panel's asset key with the Build method of its layout class. The methods are passed
 * as delegates, not called here, so a new panel needs both a key in Const and a pairing.
 */
using Demolition.Engine.Assets;
using KestrelGame.Base;
using KestrelGame.UI;

namespace KestrelGame.Content;

public static partial class GameContent
{
    static partial void RegisterPanels()
    {
        Resources.RegisterBuilder(Const.UIHallPanel_Path, HallPanelLayout.Build);
        Resources.RegisterBuilder(Const.UIGamePanel_Path, GamePanelLayout.Build);
        Resources.RegisterBuilder(Const.UIGameFinishPanel_Path, FinishPanelLayout.Build);
        Resources.RegisterBuilder(Const.UIGameInputPanel_Path, InputPanelLayout.Build);
        Resources.RegisterBuilder(Const.UILevelMapPanel_Path, LevelMapPanelLayout.Build);
        Resources.RegisterBuilder(Const.UILeaderboardPanel_Path, LeaderboardPanelLayout.Build);
    }
}
