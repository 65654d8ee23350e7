using Demolition.Engine.Logging;
using KestrelBasic.AD;
using KestrelGame.Base;

namespace KestrelGame.Game;

// The state handler's calls into the UI manager and the ad center.
public sealed partial class GameManager
{
    partial void OpenPanel(string uiPath) => GameMain.Ins.UIMgr.CreateUIByPath(uiPath, true);

    partial void LoadAd(int ruleId) => CallAdCenter(static (center, id) => center.Load(id), ruleId, "load");

    partial void PlayAd(int ruleId) => CallAdCenter(static (center, id) => center.Play(id), ruleId, "play");

    // The game goes on whatever the ad layer does: a fault there is logged, and the state's panel still opens.
    private static void CallAdCenter(Action<ADCenter, int> call, int ruleId, string what)
    {
        var center = GameMain.Ins.ADCenter;
        if (center == null)
        {
            EngineLog.Error($"GameManager: no ad center is running; placement {ruleId} is not {what}ed.");
            return;
        }
        try { call(center, ruleId); }
        catch (Exception e) { EngineLog.Exception(e, $"ad center, {what} of placement {ruleId}"); }
    }
}
