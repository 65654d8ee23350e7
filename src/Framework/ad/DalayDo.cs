using Demolition.Engine.Scene;

namespace KestrelBasic.AD;

/// <summary>
/// Deferred actions of one owner, due after seconds of game time or after a number of update passes; the owner
/// pumps <see cref="OnUpdata"/> once per frame. Entries cannot be cancelled. Main thread; the game clock is that of
/// the world current when the list was made.
/// </summary>
public sealed class DalayDo
{
    private readonly GameTime clock;
    public readonly List<DoItem> items = new();

    public DalayDo() : this(World.Current.Time) { }

    public DalayDo(GameTime clock) => this.clock = clock;

    /// <summary>Runs <paramref name="a"/> at the first pass at which the game clock is past now + <paramref name="s"/>.</summary>
    public void DoSecond(float s, Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        items.Add(new DoItem { type = 1, OnDo = a, float0 = clock.TimeAsDouble + s });
    }

    /// <summary>Runs <paramref name="a"/> at the <paramref name="f"/>-th following pass (the first one for 0 or 1).</summary>
    public void DoFrame(int f, Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        items.Add(new DoItem { type = 0, OnDo = a, int1 = f, int0 = 0 });
    }

    /// <summary>One pass: runs and removes every due entry, in order; entries added meanwhile are looked at in the same pass.</summary>
    public void OnUpdata()
    {
        for (int i = 0; i < items.Count;)
        {
            var item = items[i];
            bool due = item.type switch
            {
                1 => clock.TimeAsDouble > item.float0,
                0 => ++item.int0 >= item.int1,
                _ => false,
            };
            if (!due) { i++; continue; }
            item.OnDo();
            // The action may have added or (through its owner) run entries; drop this one wherever it is now.
            int at = i < items.Count && items[i] == item ? i : items.IndexOf(item);
            if (at >= 0) items.RemoveAt(at);
        }
    }
}
