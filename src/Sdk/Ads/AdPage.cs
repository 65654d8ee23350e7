using System.Globalization;
using System.Numerics;
using Demolition.Engine.Input;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace Demolition.Sdk.Ads;

/// <summary>
/// A full-screen ad page over the game: the ad's picture, title and text, a countdown, and a close button that
/// appears when the countdown has run out (seconds of unscaled frame time). Its backdrop takes every pointer
/// press, so the game below gets none while the page is up. The close button, or Escape once the button shows,
/// closes the page. Main thread; the owner hears of the countdown's end and of the close through callbacks.
/// </summary>
public sealed class AdPage : Component
{
    public const string NodeName = "AdPage";
    public const int SortingOrder = 30000;

    private static readonly Color Backdrop = new(0.06f, 0.06f, 0.09f, 0.97f);
    private static readonly Color TextLight = new(0.96f, 0.96f, 0.98f);

    private Action? _countdownEnded;
    private Action? _closed;
    private Text _countdown = null!;
    private float _elapsed;

    public AdPageContent Content { get; private set; } = null!;

    /// <summary>The close button; inactive until the countdown has run out.</summary>
    public Button CloseButton { get; private set; } = null!;

    public bool CountdownOver { get; private set; }
    public bool IsClosed { get; private set; }

    /// <summary>Seconds left before the close button appears.</summary>
    public float SecondsLeft => MathF.Max(0, Content.CountdownSeconds - _elapsed);

    /// <summary>The page on top of the world's screen, or none.</summary>
    /// <remarks>Pages are root nodes of their own (see <see cref="Open"/>), so only the roots are looked at: this runs every frame.</remarks>
    public static AdPage? Top(World world)
    {
        AdPage? top = null;
        foreach (var r in world.Roots)
            if (r.ActiveInHierarchy && r.GetComponent<AdPage>() is { IsClosed: false } p && (top == null || r.SiblingIndex > top.Node.SiblingIndex)) top = p;
        return top;
    }

    /// <summary>Opens a page in <paramref name="world"/>; main thread.</summary>
    public static AdPage Open(World world, AdPageContent content, Action? countdownEnded, Action? closed)
    {
        var root = AdUi.Screen(world, NodeName, SortingOrder);
        AdUi.Panel(AdUi.Fill(root, "Backdrop"), Backdrop, raycast: true);
        var c = content.Creative;
        AdUi.Label(AdUi.Box(root, "Title", new(0.5f, 1f), new(0, -90), new(1400, 100)), c.Title, 72, TextLight);
        AdUi.Picture(AdUi.Box(root, "Picture", new(0.5f, 0.5f), new(0, 40), new(1120, 630)), c.Picture);
        AdUi.Picture(AdUi.Box(root, "Icon", new(0.5f, 0.5f), new(-470, -355), new(110, 110)), c.Icon);
        AdUi.Label(AdUi.Box(root, "Body", new(0.5f, 0.5f), new(-40, -355), new(700, 80)), c.Body, 32, TextLight, TextAnchor.MiddleLeft);
        var cta = AdUi.Box(root, "Install", new(0.5f, 0.5f), new(440, -355), new(260, 90));
        AdUi.Panel(cta, new Color(0.20f, 0.70f, 0.35f), raycast: false);
        AdUi.Label(AdUi.Fill(cta.Node, "Label"), "INSTALL", 40, TextLight);
        AdUi.Label(AdUi.Box(root, "Badge", new(0f, 1f), new(90, -60), new(120, 56)), "Ad", 36, new Color(1f, 0.85f, 0.3f));

        var page = root.AddComponent<AdPage>();
        page.Content = content;
        page._countdownEnded = countdownEnded;
        page._closed = closed;
        page._countdown = AdUi.Label(AdUi.Box(root, "Countdown", new(1f, 1f), new(-330, -80), new(420, 70)), "", 40, TextLight, TextAnchor.MiddleRight);
        page.CloseButton = AdUi.Button(AdUi.Box(root, "Close", new(1f, 1f), new(-80, -80), new(110, 110)),
            new Color(0.92f, 0.92f, 0.95f), "X", 64, new Color(0.1f, 0.1f, 0.12f));
        page.CloseButton.onClick.AddListener(page.Close);
        page.CloseButton.Node.SetActive(false);
        page.ShowCountdown();
        return page;
    }

    protected override void Update()
    {
        if (IsClosed) return;
        if (CountdownOver)
        {
            if (World.Input.GetKeyDown(Key.Escape)) Close();
            return;
        }
        _elapsed += World.Time.UnscaledDeltaTime;
        ShowCountdown();
        if (_elapsed < Content.CountdownSeconds) return;
        CountdownOver = true;
        CloseButton.Node.SetActive(true);
        _countdownEnded?.Invoke();
    }

    private void ShowCountdown()
    {
        int left = (int)MathF.Ceiling(SecondsLeft);
        bool rewarded = Content.Format == AdFormatName.Rewarded;
        _countdown.text = left > 0
            ? (rewarded ? "Reward in " : "Close in ") + left.ToString(CultureInfo.InvariantCulture)
            : rewarded ? "Reward earned" : "";
    }

    /// <summary>Takes the page off the screen and reports the close; a second call does nothing.</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        World.Destroy(Node);
        _closed?.Invoke();
    }
}
