using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;

namespace KestrelGame.Prefs;

/// <summary>
/// The player's progress. The three entries are made together on first use; their keys and defaults are a stored
/// format. They are bound to the current world's settings store and made anew if a different store is running
/// (a fresh world in a test, never during a game).
/// </summary>
public static class PrefsManager
{
    private static SettingsStore? s_store;
    private static IntPref? s_currentLevel;
    private static IntPref? s_gold;
    private static IntPref? s_increaseGold;

    public static IntPref currentLevel { get { Ensure(); return s_currentLevel!; } }
    public static IntPref gold { get { Ensure(); return s_gold!; } }
    public static IntPref increaseGold { get { Ensure(); return s_increaseGold!; } }

    private static void Ensure()
    {
        var store = World.Current.Settings;
        if (ReferenceEquals(store, s_store)) return;
        s_store = store;
        s_currentLevel = new IntPref("currentLevel", 1);
        // Levels count from 1; a stored 0 or below would fail every start.
        if (s_currentLevel.value < 1)
        {
            EngineLog.Warning($"The stored currentLevel {s_currentLevel.value} is below 1; level 1 is played.");
            s_currentLevel.value = 1;
        }
        s_gold = new IntPref("gold", 0);
        s_increaseGold = new IntPref("increaseGold", 0);
    }
}
