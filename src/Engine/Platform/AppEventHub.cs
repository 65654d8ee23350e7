using Demolition.Engine.Logging;
using R3;

namespace Demolition.Engine.Platform;

/// <summary>
/// One host's application events, as the desktop host delivers them: pause and resume (window minimised or restored, focus lost
/// or regained) and quit. The host calls <see cref="Pause"/> on every such change and <see cref="Quit"/> once when
/// the run ends, before the world is disposed; both on the main thread, between frames. Only changes are delivered
/// (pausing twice pauses once, a resume with no pause before it is ignored), and quit is delivered once.
/// Handlers run in subscription order; one that throws is logged and the rest still run. Subscriptions are
/// disposables, to be owned by the component that made them.
/// </summary>
public sealed class AppEventHub
{
    private readonly List<Action<bool>> _pause = new();
    private readonly List<Action> _quit = new();

    public bool IsPaused { get; private set; }
    public bool HasQuit { get; private set; }

    /// <summary>Calls <paramref name="handler"/> with true on pause and false on resume.</summary>
    public IDisposable SubscribePause(Action<bool> handler)
    {
        _pause.Add(handler);
        return Disposable.Create(() => _pause.Remove(handler));
    }

    public IDisposable SubscribeQuit(Action handler)
    {
        _quit.Add(handler);
        return Disposable.Create(() => _quit.Remove(handler));
    }

    public void Pause(bool paused)
    {
        if (paused == IsPaused || HasQuit) return;
        IsPaused = paused;
        foreach (var h in _pause.ToArray())
        {
            try { h(paused); }
            catch (Exception e) { EngineLog.Exception(e, paused ? "application pause handler" : "application resume handler"); }
        }
    }

    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        foreach (var h in _quit.ToArray())
        {
            try { h(); }
            catch (Exception e) { EngineLog.Exception(e, "application quit handler"); }
        }
    }
}
