namespace Demolition.Sdk.Ads;

/// <summary>
/// What every ad object of the stand-in shares: its SDK, format and ad unit id, its event queue, and the load that
/// answers after the SDK's latency with a creative or a failure text. Loaded state is written by the event thread
/// and read by the caller's thread, so it is kept under a lock. A destroyed object raises nothing more.
/// </summary>
public abstract class AdObject
{
    public const string NoFillMessage = "No fill: the ad network had no ad for this request.";

    private protected readonly object Gate = new();
    private protected readonly AdsSdk Sdk;
    private protected readonly AdEventQueue Events;
    private AdCreative? _loaded;
    private int _loadGeneration;
    private bool _destroyed;

    private protected AdObject(AdsSdk sdk, string format, string adUnitId)
    {
        Sdk = sdk;
        Format = format;
        AdUnitId = adUnitId ?? throw new ArgumentNullException(nameof(adUnitId));
        Events = sdk.NewQueue();
        sdk.Log.Call("Create", format, adUnitId);
    }

    public string Format { get; }
    public string AdUnitId { get; }

    public bool IsLoaded
    {
        get { lock (Gate) return _loaded != null; }
    }

    protected bool IsDestroyed
    {
        get { lock (Gate) return _destroyed; }
    }

    /// <summary>
    /// Starts a load; a later load replaces an earlier one that has not answered yet. The answer comes as
    /// <paramref name="loaded"/> or <paramref name="failed"/> (with a message) on a worker thread.
    /// </summary>
    private protected void StartLoad(AdRequest request, Action<AdCreative> loaded, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(request);
        Sdk.Log.Call("Load", Format, AdUnitId);
        int generation;
        lock (Gate)
        {
            if (_destroyed) return;
            generation = ++_loadGeneration;
        }
        var outcome = Sdk.DrawLoad(out int latency);
        if (outcome == LoadOutcome.NoAnswer) return;
        var creative = outcome == LoadOutcome.Filled ? Sdk.Creatives.Pick(Sdk) : null;
        Events.RaiseAfter(latency, () =>
        {
            lock (Gate)
            {
                if (_destroyed || generation != _loadGeneration) return;
                if (creative != null) _loaded = creative;
            }
            if (creative != null)
            {
                Sdk.Log.Event("OnAdLoaded", Format, AdUnitId);
                loaded(creative);
            }
            else
            {
                Sdk.Log.Event("OnAdFailedToLoad", Format, AdUnitId, NoFillMessage);
                failed(NoFillMessage);
            }
        });
    }

    /// <summary>The loaded creative, used up by the caller; none when nothing is loaded.</summary>
    private protected AdCreative? TakeLoaded()
    {
        lock (Gate)
        {
            var c = _loaded;
            _loaded = null;
            return c;
        }
    }

    private protected AdCreative? PeekLoaded()
    {
        lock (Gate) return _loaded;
    }

    /// <summary>Logs the event and raises it on the object's event thread, unless the object is destroyed by then.</summary>
    private protected void RaiseEvent(string name, Action? raise, string? message = null, int delayMs = 0) =>
        Events.RaiseAfter(delayMs, () =>
        {
            if (IsDestroyed) return;
            Sdk.Log.Event(name, Format, AdUnitId, message);
            raise?.Invoke();
        });

    private protected void MarkDestroyed()
    {
        lock (Gate)
        {
            _destroyed = true;
            _loaded = null;
        }
    }
}
