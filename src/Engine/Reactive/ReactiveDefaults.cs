using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using R3;

namespace Demolition.Engine.Reactive;

/// <summary>
/// R3's process-wide defaults, installed once: a time provider and a frame provider that hand every call to the
/// current world's (<see cref="World.TimeProvider"/>, <see cref="World.FrameProvider"/>), and an unhandled-error
/// handler that logs to the current host. A timer or frame callback belongs to the world that was current when it
/// was made, so worlds stepped on different threads keep their own clocks.
/// </summary>
public static class ReactiveDefaults
{
    private static int s_installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 1) return;
        ObservableSystem.DefaultTimeProvider = new CurrentWorldTimeProvider();
        ObservableSystem.DefaultFrameProvider = new CurrentWorldFrameProvider();
        ObservableSystem.RegisterUnhandledExceptionHandler(static e => EngineLog.Exception(e, "subscriber"));
    }

    /// <summary>The current world's game clock; the system clock when no world runs in this flow.</summary>
    private sealed class CurrentWorldTimeProvider : TimeProvider
    {
        private static TimeProvider Target => (TimeProvider?)World.CurrentOrNull?.TimeProvider ?? System;

        public override long TimestampFrequency => Target.TimestampFrequency;
        public override long GetTimestamp() => Target.GetTimestamp();
        public override DateTimeOffset GetUtcNow() => Target.GetUtcNow();
        public override TimeZoneInfo LocalTimeZone => Target.LocalTimeZone;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            Target.CreateTimer(callback, state, dueTime, period);
    }

    private sealed class CurrentWorldFrameProvider : FrameProvider
    {
        private static EngineFrameProvider Target =>
            World.CurrentOrNull?.FrameProvider ?? throw new InvalidOperationException("No world is running: frame-based operators need one.");

        public override long GetFrameCount() => Target.GetFrameCount();

        public override void Register(IFrameRunnerWorkItem callback) => Target.Register(callback);
    }
}
