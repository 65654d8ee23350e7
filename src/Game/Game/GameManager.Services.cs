using KestrelGame.Base;

namespace KestrelGame.Game;

// The state handler's calls into the UI manager. The ad center's load and play join here once the ad center is
// part of the build; until then those calls compile to nothing.
public sealed partial class GameManager
{
    partial void OpenPanel(string uiPath) => GameMain.Ins.UIMgr.CreateUIByPath(uiPath, true);
}
