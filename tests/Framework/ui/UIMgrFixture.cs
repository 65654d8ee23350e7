using System.Numerics;
using Demolition.Engine.Assets;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.UI;

namespace Demolition.Framework.Tests.UI;

/// <summary>A world with the UI root, an asset loader and a UI manager; records error log lines.</summary>
internal sealed class UIMgrFixture : IDisposable
{
    public readonly World World;
    public readonly AssetLoader Loader;
    public readonly UIMgr Mgr;
    public readonly List<string> Errors = new();

    public UIMgrFixture(int width = 1920, int height = 1080, bool withRoot = true)
    {
        EngineLog.MessageReceivedThreaded += OnLog;
        World = new World();
        World.Screen.Width = width;
        World.Screen.Height = height;
        if (withRoot) UIRootBuilder.Create(World);
        Loader = AssetLoader.Create(World);
        Mgr = new UIMgr(Loader);
    }

    private void OnLog(string text, string stack, LogLevel level)
    {
        if (level == LogLevel.Error) lock (Errors) Errors.Add(text);
    }

    public void Frame() => World.Step(1 / 60f);

    public void Tap(Vector2 p)
    {
        World.Input.SetPointer(p, true);
        Frame();
        World.Input.SetPointer(p, false);
        Frame();
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnLog;
        World.Dispose();
    }
}
