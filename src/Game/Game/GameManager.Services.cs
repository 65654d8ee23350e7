using InformationCollection;
using KestrelGame.Base;

namespace KestrelGame.Game;

// The state handler's calls into the ad center, the analytics layer and the UI manager.
public sealed partial class GameManager
{
    partial void LoadAd(int ruleId) => GameMain.Ins.ADCenter.Load(ruleId);

    partial void PlayAd(int ruleId) => GameMain.Ins.ADCenter.Play(ruleId);

    partial void SendLevel(string key) => ICManager.SendLevel(key);

    partial void OpenPanel(string uiPath) => GameMain.Ins.UIMgr.CreateUIByPath(uiPath, true);
}
