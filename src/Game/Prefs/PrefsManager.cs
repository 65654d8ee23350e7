using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace KestrelGame.Prefs;

/// <summary>
/// The player's progress. The three entries are made together on first use in a world, bound to its settings store
/// and kept in its services; their keys and defaults are a stored format.
/// </summary>
public static class PrefsManager
{
    public static IntPref currentLevel => Entries.CurrentLevel;
    public static IntPref gold => Entries.Gold;
    public static IntPref increaseGold => Entries.IncreaseGold;

    private static Progress Entries => World.Current.Services.GetOrAdd(static () => new Progress());

    private sealed class Progress
    {
        public readonly IntPref CurrentLevel = AtLeastOne(new IntPref("currentLevel", 1));
        public readonly IntPref Gold = new("gold", 0);
        public readonly IntPref IncreaseGold = new("increaseGold", 0);

        // Levels count from 1; a stored 0 or below would fail every start.
        private static IntPref AtLeastOne(IntPref level)
        {
            if (level.value < 1)
            {
                EngineLog.Warning($"The stored currentLevel {level.value} is below 1; level 1 is played.");
                level.value = 1;
            }
            return level;
        }
    }
}
