using System.Globalization;
using Demolition.Engine.Logging;
using InformationCollection;
using KestrelGame.Base;
using KestrelGame.Prefs;

namespace KestrelGame.Analytics;

/// <summary>The game's level events ("GameStart", "GameFinish") to every analytics back end.</summary>
public static class ICManager
{
    public const string LevelParameter = "Level";

    /// <summary>Sends <paramref name="key"/> with the one parameter "Level" = the stored current level, to every back end.</summary>
    public static void SendLevel(string key)
    {
        var mgr = GameMain.Ins?.ICMgr;
        if (mgr == null)
        {
            EngineLog.Error($"The level event {key} cannot be sent: the analytics manager does not exist yet.");
            return;
        }
        var map = new Dictionary<string, string>
        {
            [LevelParameter] = PrefsManager.currentLevel.value.ToString(CultureInfo.InvariantCulture),
        };
        mgr.SendEvent(key, map, IcSdkEnum.All);
    }
}
