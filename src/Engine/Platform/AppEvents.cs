using Demolition.Engine.Scene;

namespace Demolition.Engine.Platform;

/// <summary>
/// The application events of the current host (<see cref="HostContext.AppEvents"/>, see <see cref="AppEventHub"/>):
/// pause and resume, and quit, delivered by the host on the main thread between frames.
/// </summary>
public static class AppEvents
{
    private static AppEventHub Hub => HostContext.Current.AppEvents;

    public static bool IsPaused => Hub.IsPaused;
    public static bool HasQuit => Hub.HasQuit;

    /// <summary>Calls <paramref name="handler"/> with true on pause and false on resume.</summary>
    public static IDisposable SubscribePause(Action<bool> handler) => Hub.SubscribePause(handler);

    public static IDisposable SubscribeQuit(Action handler) => Hub.SubscribeQuit(handler);

    public static void Pause(bool paused) => Hub.Pause(paused);

    public static void Quit() => Hub.Quit();
}
