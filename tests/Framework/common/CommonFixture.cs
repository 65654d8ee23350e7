using Demolition.Engine.Assets;
using Demolition.Engine.Audio;
using Demolition.Engine.Logging;
using Demolition.TestSupport;
using KestrelBasic.Diagnostics;

namespace Demolition.Framework.Tests.Common;

/// <summary>
/// A world with an asset loader over a temporary content folder and a recording audio device; records log lines
/// and switches every log tag on in its host.
/// </summary>
internal sealed class CommonFixture : HeadlessWorld
{
    public readonly AssetLoader Loader;
    public readonly RecordingAudioDevice Audio = new();

    public CommonFixture()
    {
        Resources.ContentRoot = Root;
        LogHelper.Init();
        World.Audio.Device = Audio;
        Loader = AssetLoader.Create(World);
    }

    public string Root => Temp.Path;
    public List<string> Errors => Log.Errors;
    public List<string> Warnings => Log.Messages.Where(m => m.Level == LogLevel.Warning).Select(m => m.Text).ToList();

    public void Write(string key, string text)
    {
        var path = Path.Combine(Root, key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Write(string key, byte[] bytes)
    {
        var path = Path.Combine(Root, key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Frame(float dt) => World.Step(dt);

    public void Frames(int n, float dt)
    {
        for (int i = 0; i < n; i++) World.Step(dt);
    }
}
