namespace KestrelBasic.Common;

public static partial class Delay
{
    /// <summary>A delay cell. ActiveState 0: idle (free for reuse); 1: running; 2: paused.</summary>
    public abstract class DelayCell
    {
        public byte ActiveState;
        public Action? action_complete;
        public Action? action_update;

        public DelayCell OnComplete(Action? action)
        {
            action_complete = action;
            return this;
        }

        public DelayCell OnUpdate(Action? action)
        {
            action_update = action;
            return this;
        }

        public DelayCell Play()
        {
            ActiveState = 1;
            return this;
        }

        public DelayCell Pause()
        {
            ActiveState = 2;
            return this;
        }

        /// <summary>Idles the cell and clears its actions; with <paramref name="docomplete"/> its completion runs once.</summary>
        public void Stop(bool docomplete = false)
        {
            var complete = action_complete;
            ActiveState = 0;
            action_complete = null;
            action_update = null;
            if (docomplete) complete?.Invoke();
        }

        internal void Step(float deltaTime)
        {
            if (ActiveState != 1) return;
            if (Reached) Stop(docomplete: true);
            else
            {
                Count(deltaTime);
                action_update?.Invoke();
            }
        }

        // The test comes before the count: a cell finishes one step after its count reaches its length.
        private protected abstract bool Reached { get; }
        private protected abstract void Count(float deltaTime);
    }

    /// <summary>Waits <see cref="time"/> seconds of scaled game time.</summary>
    public sealed class DelayCell_Time : DelayCell
    {
        public float time;
        public float _timer;

        public void SetData(float time)
        {
            this.time = time;
            ActiveState = 1;
            _timer = 0;
        }

        private protected override bool Reached => _timer >= time;
        private protected override void Count(float deltaTime) => _timer += deltaTime;
    }

    /// <summary>Waits <see cref="frame"/> frames.</summary>
    public sealed class DelayCell_Frame : DelayCell
    {
        public int frame;
        public int _frmaer;

        public void SetData(int frame)
        {
            this.frame = frame;
            ActiveState = 1;
            _frmaer = 0;
        }

        private protected override bool Reached => _frmaer >= frame;
        private protected override void Count(float deltaTime) => _frmaer++;
    }
}
