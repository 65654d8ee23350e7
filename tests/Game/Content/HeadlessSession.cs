using System.Numerics;
using System.Text.Json;
using Demolition.Engine.Assets;
using Demolition.Engine.Logging;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;
using KestrelGame.Content;
using KestrelGame.Game;

namespace Demolition.Game.Tests.Content;

/// <summary>
/// The real game scene in a world of its own: content copied from the shipped content folder into a temporary one
/// (the level list cut down to the given levels), settings in a temporary data folder, frames of 1/60 s.
/// </summary>
public sealed class HeadlessSession : TestSession
{
    public HeadlessSession(params int[] levels) : base(settingsOnDisk: true)
    {
        var content = Path.Combine(TempDir, "content");
        Directory.CreateDirectory(Path.Combine(content, "Data"));
        Directory.CreateDirectory(Path.Combine(content, "Levels"));
        File.Copy(Path.Combine(ShippedContent, "Data", "GameData.json"), Path.Combine(content, "Data", "GameData.json"));
        var shipped = JsonSerializer.Deserialize<LevelData>(File.ReadAllText(Path.Combine(ShippedContent, "Data", "LevelData.json")), Resources.JsonOptions)!;
        var list = new LevelData();
        foreach (int n in levels)
        {
            var key = $"Levels/Level{n:00}";
            File.Copy(Path.Combine(ShippedContent, "Levels", $"Level{n:00}.json"), Path.Combine(content, "Levels", $"Level{n:00}.json"));
            list.levelList.Add(shipped.levelList.Single(l => l.template == key));
        }
        File.WriteAllText(Path.Combine(content, "Data", "LevelData.json"), JsonSerializer.Serialize(list, Resources.JsonOptions));
        var audio = Path.Combine(content, "Audio");
        Directory.CreateDirectory(audio);
        foreach (var clip in Directory.GetFiles(Path.Combine(ShippedContent, "Audio"))) File.Copy(clip, Path.Combine(audio, Path.GetFileName(clip)));
        Resources.ContentRoot = content;
        // The same play gives the same frames in every run, so a failure can be replayed.
        World.Physics.Repeatable = true;
        GameScene.Build(World);
    }

    public GameManager Manager => GameManager.instance;
    public GameState State => Manager.gameState.Value;

    public void Step(int frames = 1) => Frames(frames);
}
