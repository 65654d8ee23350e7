using Demolition.Engine.Scene;

namespace Demolition.Sdk.Ads;

/// <summary>
/// A banner view: a strip along the top or bottom edge, hidden until shown. Each load replaces the ad in the same
/// view. A press on the strip opens the ad (the opening event and a full-screen page without countdown); closing
/// that page is the closed event. The stand-in has no other application to leave to, so
/// <see cref="OnAdLeavingApplication"/> is never raised.
/// </summary>
public sealed class BannerView : AdObject
{
    private BannerStrip? _strip;
    private bool _visible = true;

    public BannerView(string adUnitId, AdSize size, AdPosition position) : this(AdsSdk.Current, adUnitId, size, position) { }

    public BannerView(AdsSdk sdk, string adUnitId, AdSize size, AdPosition position) : base(sdk, AdFormatName.Banner, adUnitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>Whether the view is shown (it is from creation until hidden, as a real banner view is).</summary>
    public bool IsVisible
    {
        get { lock (Gate) return _visible; }
    }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    // Part of the view's full set of events; see the class remarks for why it never fires here.
#pragma warning disable CS0067
    public event Action? OnAdLeavingApplication;
#pragma warning restore CS0067

    public void Load(AdRequest request) =>
        StartLoad(request, _ =>
        {
            Sdk.OnMain(Refresh);
            OnAdLoaded?.Invoke();
        }, m => OnAdFailedToLoad?.Invoke(m));

    public void Show() => SetVisible("Show", true);

    public void Hide() => SetVisible("Hide", false);

    public void Destroy()
    {
        Sdk.Log.Call("Destroy", Format, AdUnitId);
        MarkDestroyed();
        Sdk.OnMain(() =>
        {
            if (_strip.IsAlive()) Sdk.World.Destroy(_strip!.Node);
            _strip = null;
        });
    }

    private void SetVisible(string call, bool visible)
    {
        Sdk.Log.Call(call, Format, AdUnitId);
        if (IsDestroyed) return;
        lock (Gate) _visible = visible;
        Sdk.OnMain(Refresh);
    }

    /// <summary>Main thread: the strip follows the view's visibility and its latest ad.</summary>
    private void Refresh()
    {
        if (IsDestroyed) return;
        var creative = PeekLoaded();
        bool show = IsVisible && creative != null;
        if (!show)
        {
            if (_strip.IsAlive()) _strip!.Node.SetActive(false);
            return;
        }
        if (!_strip.IsAlive()) _strip = BannerStrip.Create(Sdk.World, Position, Pressed);
        _strip!.Show(creative!);
    }

    /// <summary>Main thread, on a press on the strip.</summary>
    private void Pressed(AdCreative creative)
    {
        RaiseEvent("OnAdOpening", () => OnAdOpening?.Invoke());
        AdPage.Open(Sdk.World, new AdPageContent(Format, AdUnitId, creative, 0), null,
            () => RaiseEvent("OnAdClosed", () => OnAdClosed?.Invoke()));
    }
}
