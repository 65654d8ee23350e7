using System.Collections;
using Demolition.Engine.Logging;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using KestrelGame.Prefs;

namespace KestrelGame.Game;

public sealed partial class GameManager
{
    /// <summary>
    /// Ends the current level and starts the selected one: resets the level data, enters
    /// <see cref="GameState.Hall"/> (every Hall handler runs before the new level exists), then instantiates the
    /// level chosen by <see cref="GameData.lockLevel"/>, a replay chosen on the level map or the stored current level. Levels repeat from the first
    /// after the last. A level number that maps to no entry, or an entry without content, is logged and leaves the
    /// state at Hall with no level content.
    /// </summary>
    public void SwitchLevel()
    {
        ResetLevel();
        gameState.Value = GameState.Hall;

        var dataManager = GameDataManager.instance;
        var data = dataManager.gameData;
        var list = dataManager.levelData.levelList;
        int level = PlayingLevel;
        if (list.Count == 0)
        {
            EngineLog.Error($"SwitchLevel: the level list {GameDataManager.LevelDataKey} is empty; no level is played.");
            return;
        }
        // Remainder with the sign of the dividend: a level number below 1 gives a negative index.
        long index = ((long)level - 1) % list.Count;
        if (index < 0 || index >= list.Count)
        {
            EngineLog.Error($"SwitchLevel: level {level} is out of range; level numbers start at 1.");
            return;
        }
        levelInfo = list[(int)index];
        if (levelInfo.obj == null)
        {
            EngineLog.Error($"SwitchLevel: level {level} (template \"{levelInfo.template}\") has no content.");
            return;
        }
        gameSceneObj = World.Instantiate(levelInfo.obj);
        StartCoroutine(PrepareLevel());
    }

    /// <summary>
    /// Once the new level stands and the old one is gone, in the hall: does what the first frames of play would do for
    /// every piece at once (the decals' ray bounds), then collects the garbage of the switch and holds collections
    /// back while the level is played (<see cref="PlayGarbage"/>). The level's bodies are made in this frame's physics
    /// step; the old level's nodes go at the end of this frame and its bodies in the next frame's step.
    /// </summary>
    private IEnumerator PrepareLevel()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        RenderRaycast.Prepare(World);
        PlayGarbage.CollectAndHold();
    }

    private void ResetLevel()
    {
        if (gameSceneObj.IsAlive())
        {
            // Destroyed at the end of the frame; deactivated now so nothing of it runs or is found meanwhile.
            gameSceneObj!.SetActive(false);
            World.Destroy(gameSceneObj);
        }
        gameSceneObj = null;
        HideSmoke();
        playTime = 0;
    }
}
