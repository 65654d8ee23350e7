using Demolition.Engine.Assets;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using KestrelGame.Base;

namespace KestrelGame.Game;

/// <summary>
/// Holds the packaged tuning values and level list, loaded synchronously from packaged resources on first use.
/// A file that is missing or does not parse leaves the defaults (an empty level list) in place; every problem is
/// logged as an error naming the file and collected in <see cref="errors"/>, so the host can refuse to start.
/// </summary>
public sealed class GameDataManager : SingletonComponent<GameDataManager>
{
    public const string GameDataKey = "Data/GameData";
    public const string LevelDataKey = "Data/LevelData";
    /// <summary>Largest accepted <see cref="GameData.cameraSpeed"/>.</summary>
    public const float MaxCameraSpeed = 100000f;

    [RunTimeState] public GameData gameData = new();
    [RunTimeState] public LevelData levelData = new();

    /// <summary>What was wrong with the packaged data; empty when it loaded cleanly.</summary>
    public readonly List<string> errors = new();

    protected override void Init()
    {
        var data = Resources.Load<GameData>(GameDataKey);
        if (data == null) Fail($"{GameDataKey}: the game data did not load (the file is missing or does not parse); default tuning values are used.");
        else
        {
            gameData = data;
            if (gameData.lockLevel && gameData.level < 1)
                Fail($"{GameDataKey}: lockLevel is set but level is {gameData.level}; level numbers start at 1.");
            if (!(gameData.toolHeadsSpeed >= 0) || !float.IsFinite(gameData.toolHeadsSpeed))
                Fail($"{GameDataKey}: toolHeadsSpeed is {gameData.toolHeadsSpeed}; it must be a finite number, 0 or more.");
            // Far above any usable speed the camera's angles overflow to infinity within a drag.
            if (!(gameData.cameraSpeed > 0) || !(gameData.cameraSpeed <= MaxCameraSpeed))
                Fail($"{GameDataKey}: cameraSpeed is {gameData.cameraSpeed}; it must be above 0 and at most {MaxCameraSpeed}.");
        }

        var levels = Resources.Load<LevelData>(LevelDataKey);
        if (levels == null)
        {
            Fail($"{LevelDataKey}: the level list did not load (the file is missing or does not parse).");
            return;
        }
        levelData = levels;
        levelData.levelList ??= new List<LevelInfo>();
        if (levelData.levelList.Count == 0)
        {
            Fail($"{LevelDataKey}: the level list is empty; at least one level is needed.");
            return;
        }
        ResolveTemplates();
    }

    private void ResolveTemplates()
    {
        var list = levelData.levelList;
        for (int i = 0; i < list.Count; i++)
        {
            var info = list[i];
            if (info == null)
            {
                Fail($"{LevelDataKey}: level {i + 1} is null.");
                list[i] = new LevelInfo();
                continue;
            }
            if (string.IsNullOrEmpty(info.template))
            {
                Fail($"{LevelDataKey}: level {i + 1} names no template.");
                continue;
            }
            // Level templates are built in code; a JSON file under the same key is a blueprint, not a node.
            if (!Resources.HasBuilder(info.template))
            {
                Fail($"{LevelDataKey}: level {i + 1} names the template \"{info.template}\", which is not registered.");
                continue;
            }
            var node = Resources.Load<Node>(info.template);
            if (node == null) Fail(Resources.BuildError(info.template) ?? $"{LevelDataKey}: level {i + 1}: the template \"{info.template}\" built nothing.");
            else info.obj = node;
            CheckRewards(info, i + 1);
        }
    }

    /// <summary>Star times must be finite and ascend from three stars to one; gold may not be negative.</summary>
    private void CheckRewards(LevelInfo info, int level)
    {
        if (!float.IsFinite(info.threeStarTime) || !float.IsFinite(info.twoStarTime) || !float.IsFinite(info.oneStarTime)
            || info.threeStarTime > info.twoStarTime || info.twoStarTime > info.oneStarTime)
            Fail($"{LevelDataKey}: level {level}: the star times (threeStarTime {info.threeStarTime}, twoStarTime {info.twoStarTime}, oneStarTime {info.oneStarTime}) must be finite and ascending.");
        if (info.oneStarGold < 0 || info.twoStarGold < 0 || info.threeStarGold < 0)
            Fail($"{LevelDataKey}: level {level}: gold rewards ({info.oneStarGold}, {info.twoStarGold}, {info.threeStarGold}) may not be negative.");
    }

    private void Fail(string message)
    {
        errors.Add(message);
        EngineLog.Error(message);
    }
}
