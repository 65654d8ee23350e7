/*
 * Plays child tweens back to back, giving each step's time to the current item and any remainder
 * to the next. Its own duration is zero, so its length comes from the items. When the last one
 * ends, the loop count decides between finishing and resetting them all.
 */
namespace Demolition.Engine.Tweens;

/// <summary>Tweens played one after another as one tween; loops replay the items from their start.</summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _items = new();
    private int _index;
    private int _loopsDone;
    private float _waited;

    public Sequence() : base(0) { }

    public IReadOnlyList<Tween> Items => _items;

    public Sequence Append(Tween tween)
    {
        tween.InSequence = true;
        _items.Add(tween);
        return this;
    }

    protected override void Apply(float easedProgress) { }

    internal override bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (Owner != null && Owner.IsDestroyed) { Kill(); return false; }
        if (_waited < Delay)
        {
            _waited += dt;
            if (_waited < Delay) return true;
            // Only time past the delay reaches the items: delay 0.5, waited 0.6 leaves 0.1.
            dt = _waited - Delay;
        }
        float left = dt;
        // Bounds one call, since an endless sequence of zero-length items uses up no time.
        for (int guard = 0; guard < 100_000; guard++)
        {
            if (_index >= _items.Count)
            {
                _loopsDone++;
                if (Loops >= 0 && _loopsDone >= Loops)
                {
                    Finish();
                    return false;
                }
                foreach (var t in _items) t.Reset();
                _index = 0;
                if (_items.Count == 0) return true;
            }
            var item = _items[_index];
            float before = item.Elapsed;
            if (item.Advance(left)) return true;
            // Time the item did not need: 0.25 elapsed plus a 0.1 step on a 0.3 item leaves 0.05.
            left = Math.Max(0, before + left - item.Delay - item.Duration);
            _index++;
            // After the last item the loop goes on even with no time left, so the sequence
            // finishes or restarts in this call.
            if (left <= 0 && _index < _items.Count) return true;
        }
        return true;
    }

    /// <summary>Completes every remaining item in order, then the sequence itself.</summary>
    public override void Complete()
    {
        if (!IsActive) return;
        for (; _index < _items.Count; _index++) _items[_index].Complete();
        Finish();
    }

    internal override void Reset()
    {
        base.Reset();
        _index = 0;
        _loopsDone = 0;
        _waited = 0;
        // Nested sequences rewind their own items through this call.
        foreach (var t in _items) t.Reset();
    }
}
