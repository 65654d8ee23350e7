using System.Runtime;

namespace KestrelGame.Game;

/// <summary>
/// Keeps garbage collections out of play: one full, blocking collection once a level stands (in the hall), then none
/// while the level is played, up to <see cref="Budget"/> bytes of new objects; past it the runtime collects as usual.
/// The largest level makes about 45 MB of garbage headless and ~0.15 MB a frame more when drawn in the window; its
/// collections cost 20-45 ms each. Process-wide: with several worlds in one process (tests) the first to ask holds
/// the region and the others only collect.
/// </summary>
internal static class PlayGarbage
{
    public const long Budget = 256L << 20;

    /// <summary>Collects everything now and holds further collections back for <see cref="Budget"/> bytes.</summary>
    public static void CollectAndHold()
    {
        Release();
        // Starting the region is itself a full, blocking collection.
        try
        {
            if (GC.TryStartNoGCRegion(Budget)) return;
        }
        catch (InvalidOperationException) { } // another world of this process holds one
        catch (ArgumentOutOfRangeException) { } // more than this runtime can promise: collections go on as usual
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>Lets collections happen again.</summary>
    public static void Release()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { } // it ended already: the budget ran out or a collection was asked for
    }
}
