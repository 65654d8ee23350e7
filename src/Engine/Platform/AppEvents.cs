using Demolition.Engine.Logging;
using R3;

namespace Demolition.Engine.Platform;

/// <summary>
/// Application events that the desktop host delivers: pause and resume (window minimised or restored, focus lost
/// or regained) and quit. The host calls <see cref="Pause"/> on every such change and <see cref="Quit"/> once when
/// the run ends, before the world is disposed; both on the main thread, between frames. Only changes are delivered
/// (pausing twice pauses once, a resume with no pause before it is ignored), and quit is delivered once.
/// Handlers run in subscription order; one that throws is logged and the rest still run. Subscriptions are
/// disposables, to be owned by the component that made them.
/// </summary>
public static class AppEvents
{
    private static readonly List<Action<bool>> s_pause = new();
    private static readonly List<Action> s_quit = new();

    public static bool IsPaused { get; private set; }
    public static bool HasQuit { get; private set; }

    /// <summary>Calls <paramref name="handler"/> with true on pause and false on resume.</summary>
    public static IDisposable SubscribePause(Action<bool> handler)
    {
        s_pause.Add(handler);
        return Disposable.Create(() => s_pause.Remove(handler));
    }

    public static IDisposable SubscribeQuit(Action handler)
    {
        s_quit.Add(handler);
        return Disposable.Create(() => s_quit.Remove(handler));
    }

    public static void Pause(bool paused)
    {
        if (paused == IsPaused || HasQuit) return;
        IsPaused = paused;
        foreach (var h in s_pause.ToArray())
        {
            try { h(paused); }
            catch (Exception e) { EngineLog.Exception(e, paused ? "application pause handler" : "application resume handler"); }
        }
    }

    public static void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        foreach (var h in s_quit.ToArray())
        {
            try { h(); }
            catch (Exception e) { EngineLog.Exception(e, "application quit handler"); }
        }
    }

    /// <summary>Forgets the state and every subscription (tests).</summary>
    public static void Reset()
    {
        s_pause.Clear();
        s_quit.Clear();
        IsPaused = false;
        HasQuit = false;
    }
}
