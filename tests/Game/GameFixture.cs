using System.Text.Json;
using Demolition.Engine.Assets;
using Demolition.Engine.Logging;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using KestrelGame.Base;
using KestrelGame.Game;
using R3;

namespace Demolition.Game.Tests;

/// <summary>Records every game state its level sees, from the moment the level comes to life.</summary>
public sealed class StateProbe : Component
{
    public List<GameState> seen = new();

    protected override void Awake() =>
        GameManager.instance.gameState.Subscribe(s => seen.Add(s)).AddTo(this);
}

/// <summary>
/// A running world with the service root, a smoke effect and small level templates "Test/Level1".. registered as
/// builders, reading its Data files from a temporary content folder. Frames are 1/60 s.
/// </summary>
public sealed class GameFixture : TestSession
{
    public GameFixture(int levels = 3, GameData? gameData = null, string? gameDataJson = null, string? levelDataJson = null, bool useShippedData = false)
    {
        Directory.CreateDirectory(Path.Combine(TempDir, "Data"));
        if (useShippedData) Resources.ContentRoot = ShippedContent;
        else
        {
            Resources.ContentRoot = TempDir;
            gameDataJson ??= JsonSerializer.Serialize(gameData ?? new GameData(), Resources.JsonOptions);
            levelDataJson ??= JsonSerializer.Serialize(new LevelData { levelList = Enumerable.Range(1, levels).Select(Level).ToList() }, Resources.JsonOptions);
            File.WriteAllText(Path.Combine(TempDir, "Data", "GameData.json"), gameDataJson);
            File.WriteAllText(Path.Combine(TempDir, "Data", "LevelData.json"), levelDataJson);
        }
        for (int i = 1; i <= Math.Max(levels, 10); i++) RegisterLevel($"Test/Level{i}", $"Level{i}");
        Resources.RegisterBuilder(Const.Effect_yanwu_daota_Path, static () => new Node("Smoke"));

        World.CreateNode("GameMain").AddComponent<GameMain>();
    }

    public static LevelInfo Level(int i) => new()
    {
        template = $"Test/Level{i}",
        oneStarTime = 90,
        oneStarGold = 10 * i,
        twoStarTime = 60,
        twoStarGold = 20 * i,
        threeStarTime = 30,
        threeStarGold = 30 * i,
    };

    public static void RegisterLevel(string key, string name) => Resources.RegisterBuilder(key, () =>
    {
        var root = new Node(name);
        root.AddComponent<StateProbe>();
        return root;
    });

    public GameManager Manager => GameManager.instance;
    public GameState State => Manager.gameState.Value;

    public void Step(float seconds) => Frames((int)MathF.Round(seconds / FrameSeconds));

    public static void Rate(float value) => MessageBroker.Publish(new Message.ConnectionRate(value));

    /// <summary>Starts the selected level and enters Playing, as the hall's start button does.</summary>
    public void StartPlaying()
    {
        Manager.SwitchLevel();
        Frame();
        Manager.gameState.Value = GameState.Playing;
    }
}
