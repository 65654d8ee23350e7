using Demolition.Engine.Assets;
using Demolition.Engine.Audio;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using KestrelBasic.Diagnostics;

namespace Demolition.Framework.Tests.Common;

/// <summary>
/// A world with an asset loader over a temporary content folder and a recording audio device; records log lines
/// and switches every log tag on for its lifetime.
/// </summary>
internal sealed class CommonFixture : IDisposable
{
    public readonly World World;
    public readonly AssetLoader Loader;
    public readonly RecordingAudioDevice Audio = new();
    public readonly string Root = Path.Combine(Path.GetTempPath(), "common-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> Errors = new();
    public readonly List<string> Warnings = new();
    private readonly string _oldRoot = Resources.ContentRoot;
    private readonly uint _oldTags = XDebug.curState;

    public CommonFixture()
    {
        Directory.CreateDirectory(Root);
        Resources.ContentRoot = Root;
        LogHelper.Init();
        EngineLog.MessageReceivedThreaded += OnLog;
        World = new World();
        World.Audio.Device = Audio;
        Loader = AssetLoader.Create(World);
    }

    private void OnLog(string text, string stack, LogLevel level)
    {
        lock (Errors)
        {
            if (level == LogLevel.Error) Errors.Add(text);
            else if (level == LogLevel.Warning) Warnings.Add(text);
        }
    }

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

    public void Frame(float dt = 1 / 60f) => World.Step(dt);

    public void Frames(int n, float dt = 1 / 60f)
    {
        for (int i = 0; i < n; i++) World.Step(dt);
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnLog;
        World.Dispose();
        XDebug.SetLogActive(_oldTags);
        Resources.ContentRoot = _oldRoot;
        try { Directory.Delete(Root, true); } catch (IOException) { /* a reader still has it open; the temp folder is cleaned later */ }
    }
}
