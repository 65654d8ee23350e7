using KestrelGame.Prefs;

namespace KestrelGame.Game;

public sealed partial class GameManager
{
    /// <summary>
    /// A level chosen on the level map that is not the stored current level (a replay), or 0 when the current level
    /// plays. A replay never changes the stored current level.
    /// </summary>
    public int replayLevel;

    /// <summary>The level number being played: a replay, the locked level of the game data, or the stored current level.</summary>
    public int PlayingLevel
    {
        get
        {
            if (replayLevel > 0) return replayLevel;
            var data = GameDataManager.instance.gameData;
            return data.lockLevel ? data.level : PrefsManager.currentLevel.value;
        }
    }

    /// <summary>Number of levels in the list; levels repeat after it.</summary>
    public int LevelCount => GameDataManager.instance.levelData.levelList.Count;

    /// <summary>The position (from 1) in the level list that a level number plays; 0 for a number below 1 or an empty list.</summary>
    public int ListPosition(int level)
    {
        int count = LevelCount;
        return count == 0 || level < 1 ? 0 : (level - 1) % count + 1;
    }

    /// <summary>
    /// Plays the level at list position <paramref name="position"/>: the stored current level when that is where it
    /// stands, otherwise as a replay. Positions after the current level are locked and refused (false).
    /// </summary>
    public bool PlayLevel(int position)
    {
        int current = PrefsManager.currentLevel.value;
        if (position < 1 || position > LevelCount || !IsUnlocked(position)) return false;
        replayLevel = position == ListPosition(current) ? 0 : position;
        SwitchLevel();
        return true;
    }

    /// <summary>Whether the map lets the player choose list position <paramref name="position"/>: every level up to the current one.</summary>
    public bool IsUnlocked(int position)
    {
        int current = PrefsManager.currentLevel.value;
        return current > LevelCount || position <= current;
    }

    /// <summary>After a replay the next level is the one after it, or the current level once the replay reaches it.</summary>
    public void NextAfterReplay()
    {
        int next = replayLevel + 1;
        int current = PrefsManager.currentLevel.value;
        bool reachesCurrent = next > LevelCount || next == ListPosition(current) || (current <= LevelCount && next >= current);
        replayLevel = reachesCurrent ? 0 : next;
        SwitchLevel();
    }
}
