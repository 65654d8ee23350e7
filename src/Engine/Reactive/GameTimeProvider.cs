/*
 * Keeps a clock in ticks that moves only through AdvanceTo, and a list of scheduled timers, under
 * one lock. Change puts a timer in the list and Dispose takes it out. AdvanceTo repeatedly picks
 * the earliest timer due, sets the clock to its due time, reschedules or removes it and then fires
 * it, until none is due by the target.
 */
namespace Demolition.Engine.Reactive;

/// <summary>
/// A <see cref="TimeProvider"/> on game time: timestamps count game time, and timers fire inside
/// <see cref="AdvanceTo"/>, in due order, on the thread that steps the world. A time scale of 0 stops them.
/// </summary>
public sealed class GameTimeProvider : TimeProvider
{
    /// <summary>
    /// One unit is one TimeSpan tick (10,000,000 a second), so due times and periods add to the
    /// clock without conversion.
    /// </summary>
    public const long Frequency = TimeSpan.TicksPerSecond;
    private readonly object _gate = new();
    private readonly List<GameTimer> _timers = new();
    private long _now;
    private long _sequence;

    public override long TimestampFrequency => Frequency;
    public override long GetTimestamp() => Interlocked.Read(ref _now);

    /// <summary>The game clock as a wall-clock value, for callers that ask for one.</summary>
    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(GetTimestamp());

    public int PendingTimerCount
    {
        get { lock (_gate) return _timers.Count(t => t.Due != long.MaxValue); }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new GameTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>Moves the clock to an absolute game time in seconds and fires every timer due by then.</summary>
    public void AdvanceTo(double seconds)
    {
        long target = (long)Math.Round(seconds * Frequency);
        // Each pass searches afresh, since a callback may add, change or dispose timers; one it
        // makes due by the target still fires in this call. With a first due time and period of
        // 0.5 s, advancing from 0 to 1.2 s fires at 0.5 and 1.0, leaves the next at 1.5 and ends
        // the clock at 1.2.
        while (true)
        {
            GameTimer? next = null;
            lock (_gate)
            {
                foreach (var t in _timers)
                    if (t.Due <= target && (next == null || t.Due < next.Due || (t.Due == next.Due && t.Seq < next.Seq)))
                        next = t;
                if (next == null) break;
                Interlocked.Exchange(ref _now, Math.Max(_now, next.Due));
                // Rescheduled or removed before firing, so a Change or Dispose inside the callback
                // has the last word.
                if (next.Period > 0)
                {
                    next.Due += next.Period;
                    next.Seq = ++_sequence;
                }
                else _timers.Remove(next);
            }
            next.Fire();
        }
        Interlocked.Exchange(ref _now, Math.Max(Interlocked.Read(ref _now), target));
    }

    private sealed class GameTimer : ITimer
    {
        private readonly GameTimeProvider _owner;
        private readonly TimerCallback _callback;
        private readonly object? _state;
        public long Due = long.MaxValue;
        public long Period;
        /// <summary>
        /// Breaks ties between equal due times: the timer scheduled later fires later.
        /// </summary>
        public long Seq;

        public GameTimer(GameTimeProvider owner, TimerCallback callback, object? state)
        {
            _owner = owner;
            _callback = callback;
            _state = state;
        }

        public void Fire() => _callback(_state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (_owner._gate)
            {
                _owner._timers.Remove(this);
                // Tested before the clamp below: the infinite value is -1 ms and would otherwise
                // become 0, due at once.
                if (dueTime == Timeout.InfiniteTimeSpan) { Due = long.MaxValue; return true; }
                long dueTicks = Math.Max(0, dueTime.Ticks);
                Due = _owner._now + dueTicks;
                Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
                Seq = ++_owner._sequence;
                _owner._timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (_owner._gate) _owner._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
