/*
 * Builds and fills the edge strip of a banner view. BannerView.Refresh calls Create when it has an
 * ad to show and no live strip, then Show with the latest creative. Show keeps that creative, so a
 * press hands the view the ad being drawn.
 */
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace Demolition.Sdk.Ads;

/// <summary>The strip a banner view draws along the top or bottom edge: icon, title and text of its ad. Main thread.</summary>
public sealed class BannerStrip : Component
{
    public const string NodeName = "AdBanner";
    /// <summary>
    /// One below the ad page's order, so the full-screen page opened by a press covers the strip.
    /// </summary>
    public const int SortingOrder = AdPage.SortingOrder - 1;
    public const float Height = 130;

    private RawImage _icon = null!;
    private Text _title = null!;
    private Text _body = null!;
    private Action<AdCreative>? _pressed;
    private AdCreative? _creative;

    public AdPosition Position { get; private set; }
    public Button Button { get; private set; } = null!;
    public AdCreative? Creative => _creative;

    internal static BannerStrip Create(World world, AdPosition position, Action<AdCreative> pressed)
    {
        var root = AdUi.Screen(world, NodeName, SortingOrder);
        var y = position == AdPosition.Top ? 1f : 0f;
        // The offset moves the box half its height inward from the anchored edge: -65 at the top,
        // +65 at the bottom, leaving all 130 units on screen.
        var bar = AdUi.Box(root, "Strip", new(0.5f, y), new(0, position == AdPosition.Top ? -Height / 2 : Height / 2), new(1920, Height));
        var strip = root.AddComponent<BannerStrip>();
        strip.Position = position;
        strip._pressed = pressed;
        strip.Button = AdUi.Button(bar, new Color(0.97f, 0.97f, 0.94f), "", 10, Color.Black);
        strip.Button.onClick.AddListener(strip.Press);
        strip._icon = AdUi.Picture(AdUi.Box(bar.Node, "Icon", new(0f, 0.5f), new(90, 0), new(104, 104)), null);
        strip._title = AdUi.Label(AdUi.Box(bar.Node, "Title", new(0f, 0.5f), new(560, 24), new(860, 56)), "", 40, new Color(0.1f, 0.1f, 0.15f), TextAnchor.MiddleLeft);
        strip._body = AdUi.Label(AdUi.Box(bar.Node, "Body", new(0f, 0.5f), new(560, -30), new(860, 44)), "", 28, new Color(0.3f, 0.3f, 0.35f), TextAnchor.MiddleLeft);
        AdUi.Label(AdUi.Box(bar.Node, "Badge", new(1f, 0.5f), new(-80, 0), new(100, 50)), "Ad", 32, new Color(0.8f, 0.55f, 0.1f));
        return strip;
    }

    internal void Show(AdCreative creative)
    {
        _creative = creative;
        _icon.texture = creative.Icon;
        _title.text = creative.Title;
        _body.text = creative.Body;
        // BannerView deactivates this node when hidden, so showing must reactivate it.
        Node.SetActive(true);
    }

    private void Press()
    {
        // Until the first Show there is no creative, and a press does nothing.
        if (_creative != null) _pressed?.Invoke(_creative);
    }
}
