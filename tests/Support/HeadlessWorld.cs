using System.Numerics;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;

namespace Demolition.TestSupport;

/// <summary>
/// A world of its own for one test, stepped by hand with frames of <see cref="FrameSeconds"/>, with its log captured
/// (console quiet) and pointer input injected at screen points. The world's host context is private to it, so tests
/// running side by side share nothing. Disposing ends the world and removes the temporary folder, if one was asked for.
/// </summary>
public class HeadlessWorld : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    private TempFolder? _temp;

    /// <param name="settingsOnDisk">Settings kept in a file store in the temporary folder's "data" (else in memory).</param>
    public HeadlessWorld(bool settingsOnDisk = false, int width = 1280, int height = 720)
    {
        World = new World(settingsOnDisk ? SettingsStore.Open(Temp.Folder("data")) : null);
        World.Screen.Width = width;
        World.Screen.Height = height;
        Log = new LogCapture(World.Host.Log);
    }

    public World World { get; }
    public LogCapture Log { get; }

    /// <summary>A temporary folder made on first use and removed with the fixture.</summary>
    public TempFolder Temp => _temp ??= new TempFolder(GetType().Name.ToLowerInvariant());

    /// <summary>One frame.</summary>
    public void Frame() => World.Step(FrameSeconds);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Step(FrameSeconds);
    }

    /// <summary>As many frames as make <paramref name="seconds"/> (rounded), at least one.</summary>
    public void Seconds(float seconds) => Frames(Math.Max(1, (int)MathF.Round(seconds / FrameSeconds)));

    public void Down(Vector2 p) { World.Input.SetPointer(p, true); Frame(); }
    public void MoveTo(Vector2 p) { World.Input.MovePointer(p); Frame(); }
    public void Up(Vector2 p) { World.Input.SetPointer(p, false); Frame(); }

    /// <summary>Down and up at a screen point over two frames.</summary>
    public void Tap(Vector2 p)
    {
        Down(p);
        Up(p);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> even frames to <paramref name="to"/> and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Down(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Up(to);
    }

    public virtual void Dispose()
    {
        if (!World.IsDisposed) World.Dispose();
        Log.Dispose();
        _temp?.Dispose();
        GC.SuppressFinalize(this);
    }
}
