/*
 * Checks UIMgr, which opens panels by key, puts them under the node of their layer, hands out
 * GUIDs and closes them according to their close type. A panel is in m_UIOpening while it is open,
 * and a hidden one waits in m_UIClose under its key until it is reopened. Async requests go
 * through __loadStateDic and __loadActionDic, and are finished when a frame runs. Destruction also
 * takes effect at the end of a frame, which is why many tests call f.Frame() between closing a
 * panel and checking it.
 */
using System.Numerics;
using Demolition.Engine.Assets;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.UI;

namespace Demolition.Framework.Tests.UI;

public class UIMgrTests
{
    private const string Plain = "TestUI/Plain";
    private const string Hidden = "TestUI/Hidden";
    private const string Kept = "TestUI/Kept";
    private const string Listening = "TestUI/Listening";

    /// <summary>The test panels' builders, registered in each fixture's own content catalogue.</summary>
    internal static void RegisterTemplates()
    {
        PanelTemplates.Register<PlainPanel>(Plain);
        PanelTemplates.Register<HiddenPanel>(Hidden);
        PanelTemplates.Register<KeptPanel>(Kept);
        PanelTemplates.Register<ListeningPanel>(Listening);
        PanelTemplates.Register<TopPanel>("TestUI/Top");
        // These two builders cover the failing loads: one gives null, the other an object that is
        // not a node.
        Resources.RegisterBuilder("TestUI/Nothing", () => null);
        Resources.RegisterBuilder("TestUI/NotANode", () => "text");
    }

    [Fact]
    public void Layers_are_built_under_Main_with_depths_and_sorting_canvases()
    {
        using var f = new UIMgrFixture();
        var main = f.World.Find("Canvas")!.Find("Main")!;
        Assert.Equal(new[] { "HUDUI", "SceneBack", "SceneUI", "WindowUI", "WarningUI", "BannerUI", "LoadingUI", "DisplayUI", "TopUI" },
            main.Children.Select(c => c.Name));
        // Z drops by 100 from one layer to the next, and the sorting order is its negative from
        // SceneUI on. The two layers behind it have a null order, meaning they carry neither a
        // canvas nor a raycaster of their own.
        var expected = new (UIType type, float z, int? order)[]
        {
            (UIType.HUDUI, 200, null), (UIType.SceneBack, 100, null), (UIType.SceneUI, 0, 0), (UIType.WindowUI, -100, 100),
            (UIType.WarningUI, -200, 200), (UIType.BannerUI, -300, 300), (UIType.LoadingUI, -400, 400),
            (UIType.DisplayUI, -500, 500), (UIType.TopUI, -600, 600),
        };
        foreach (var (type, z, order) in expected)
        {
            var node = f.Mgr.GetUIParent(type)!;
            Assert.Equal(Layers.UI, node.Layer);
            Assert.Equal(z, node.GetComponent<RectTransform>()!.anchoredPosition3D.Z);
            Assert.Equal(new Rect(0, 0, 1920, 1080), RectTransformUtility.ScreenRect(node));
            var canvas = node.GetComponent<Canvas>();
            Assert.Equal(order, canvas?.sortingOrder);
            Assert.Equal(order.HasValue, canvas?.overrideSorting ?? false);
            Assert.Equal(order.HasValue, node.GetComponent<GraphicRaycaster>() != null);
        }
        // A value that has no layer gives null and does not throw.
        Assert.Null(f.Mgr.GetUIParent((UIType)7));
        Assert.Same(f.World.Find("Canvas")!.GetComponent<Canvas>(), f.Mgr.Canvas);
    }

    [Fact]
    public void A_default_panel_opens_stretched_in_the_window_layer_and_its_button_takes_a_tap_at_its_centre()
    {
        // 1280 by 720 has the same shape as 1920 by 1080 but a different scale, so the checks
        // below also cover the conversion from canvas units to screen pixels.
        using var f = new UIMgrFixture(1280, 720);
        var node = f.Mgr.CreateUIByPath(Listening)!;
        var ui = node.GetComponent<ListeningPanel>()!;
        Assert.Equal(UIType.WindowUI, ui.UIType);
        Assert.Equal(100, ui.UIDepth);
        Assert.Equal(0, ui.CloseType);
        Assert.Same(f.Mgr.GetUIParent(UIType.WindowUI), node.Parent);
        Assert.Equal(Listening, ui.UIPath);
        Assert.Same(f.Mgr, ui.mgr);
        Assert.Equal(new Rect(0, 0, 1280, 720), RectTransformUtility.ScreenRect(node));

        f.Frame();
        var btn = node.Find("StartBtn")!;
        Assert.Equal(new Vector2(640, 360), RectTransformUtility.ScreenCenter(btn));
        f.Tap(RectTransformUtility.ScreenCenter(btn));
        Assert.Equal(1, ui.clicks);
    }

    [Fact]
    public void OnlyOne_serves_the_open_panel_again_without_a_new_GUID()
    {
        using var f = new UIMgrFixture();
        var a = f.Mgr.CreateUIByPath(Plain)!;
        long guid = a.GetComponent<UIBase>()!.GUID;
        // The open panel is deactivated first, to show that serving it again also reactivates it.
        a.SetActive(false);
        var b = f.Mgr.CreateUIByPath(Plain, true);
        Assert.Same(a, b);
        Assert.True(a.ActiveSelf);
        Assert.Equal(guid, a.GetComponent<UIBase>()!.GUID);
        Assert.Single(f.Mgr.m_UIOpening);

        var typed = f.Mgr.CreateUIByPath<PlainPanel>(Plain);
        Assert.Same(a.GetComponent<PlainPanel>(), typed);
        // The key is open but its panel has another class, so the typed call gives null.
        Assert.Null(f.Mgr.CreateUIByPath<HiddenPanel>(Plain));
    }

    [Fact]
    public void Two_instances_of_one_key_get_consecutive_GUIDs()
    {
        using var f = new UIMgrFixture();
        var a = f.Mgr.CreateUIByPath(Plain, false)!;
        var b = f.Mgr.CreateUIByPath(Plain, false)!;
        Assert.NotSame(a, b);
        // Passing false skips the reuse of an open panel, so both calls build an instance and take
        // a GUID.
        Assert.Equal(a.GetComponent<UIBase>()!.GUID + 1, b.GetComponent<UIBase>()!.GUID);
        Assert.Equal(2, f.Mgr.m_UIOpening.Count);
    }

    [Fact]
    public void Three_async_requests_share_one_load_and_get_the_same_instance_in_order()
    {
        using var f = new UIMgrFixture();
        var order = new List<(string who, Node node)>();
        f.Mgr.CreateUIByPathAsyncEx(Plain, n => order.Add(("a", n)), true);
        // This request passes false, yet it joins the load already running for the key and
        // receives the same instance.
        f.Mgr.CreateUIByPathAsync(Plain, n => order.Add(("b", n)), false);
        f.Mgr.CreateUIByPathAsync<PlainPanel>(Plain, p => order.Add(("c", p!.Node)));
        Assert.Equal(1, f.Loader.PendingCount);
        Assert.True(f.Mgr.__loadStateDic.ContainsKey(Plain));
        // No callback runs before the load completes in the next frame.
        Assert.Empty(order);

        f.Frame();
        Assert.Equal(new[] { "a", "b", "c" }, order.Select(o => o.who));
        Assert.All(order, o => Assert.Same(order[0].node, o.node));
        // Both entries must be gone after the load, or a later request for the key would wait on a
        // load that has already ended.
        Assert.False(f.Mgr.__loadStateDic.ContainsKey(Plain));
        Assert.False(f.Mgr.__loadActionDic.ContainsKey(Plain));
        Assert.Single(f.Mgr.m_UIOpening);

        // Served from the open panels: the callback runs before the call returns.
        Node? served = null;
        f.Mgr.CreateUIByPathAsync(Plain, n => served = n);
        Assert.Same(order[0].node, served);

        // The typed wrapper gives none for another class.
        bool called = false;
        f.Mgr.CreateUIByPathAsync<HiddenPanel>(Plain, p => { called = true; Assert.Null(p); });
        Assert.True(called);
    }

    [Fact]
    public void Hidden_panels_come_back_last_closed_first_with_new_GUIDs()
    {
        using var f = new UIMgrFixture();
        var first = f.Mgr.CreateUIByPath(Hidden, false)!;
        var second = f.Mgr.CreateUIByPath(Hidden, false)!;
        // Hidden panels have close type 1, so closing deactivates them and stores them under their
        // key.
        f.Mgr.Close(first.GetComponent<UIBase>()!.GUID);
        f.Mgr.Close(second.GetComponent<UIBase>()!.GUID);
        f.Frame();
        Assert.False(first.ActiveSelf);
        Assert.False(second.IsDestroyed);
        Assert.Equal(2, f.Mgr.m_UIClose[Hidden].Count);

        // The store works as a stack: second was closed last, so it is returned first.
        var again = f.Mgr.CreateUIByPath(Hidden)!;
        Assert.Same(second, again);
        Assert.True(again.ActiveSelf);
        // The two first opens used GUIDs 1 and 2, so the reopened panel gets 3 and its old number
        // no longer refers to it.
        Assert.Equal(3, again.GetComponent<UIBase>()!.GUID);
        Assert.False(again.GetComponent<UIBase>()!.IsClose);
        Assert.Same(first, f.Mgr.CreateUIByPath(Hidden, false));
        // The list stays under its key after the last panel has been taken out.
        Assert.Empty(f.Mgr.m_UIClose[Hidden]);
    }

    [Fact]
    public void CloseAll_destroys_close_type_0_hides_type_1_and_forgets_the_rest()
    {
        using var f = new UIMgrFixture();
        var plain = f.Mgr.CreateUIByPath(Plain)!;
        var hidden = f.Mgr.CreateUIByPath(Hidden)!;
        var kept = f.Mgr.CreateUIByPath(Kept)!;
        int closes = 0;
        plain.GetComponent<UIBase>()!.OnCloseCall = () => closes++;

        // Without force, the close type decides: plain is destroyed, hidden is stored, and kept is
        // dropped from the open panels but left as it is in the scene.
        f.Mgr.CloseAll(false);
        Assert.Empty(f.Mgr.m_UIOpening);
        Assert.Equal(1, closes);
        Assert.False(plain.IsDestroyed); // at the end of the frame
        f.Frame();
        Assert.True(plain.IsDestroyed);
        Assert.False(hidden.ActiveSelf);
        Assert.Same(hidden.GetComponent<UIBase>(), Assert.Single(f.Mgr.m_UIClose[Hidden]));
        Assert.True(kept.ActiveSelf);
        Assert.False(kept.IsDestroyed);

        // Forced: everything open is destroyed, the hidden one is left alone.
        var again = f.Mgr.CreateUIByPath(Hidden, false)!;
        Assert.Same(hidden, again);
        // The stored panel was taken by the previous call, so this one builds a second instance
        // and two are open when the forced close runs.
        f.Mgr.CreateUIByPath(Hidden, false);
        f.Mgr.CloseAll(true);
        f.Frame();
        Assert.True(hidden.IsDestroyed);
        // A forced close destroys panels of type 1 as well, so nothing is stored for reuse.
        Assert.Empty(f.Mgr.m_UIClose[Hidden]);
    }

    /// <summary>
    /// GetNextGUID advances the counter and then returns it. Starting from long.MaxValue - 2, the
    /// first call gives long.MaxValue - 1, and the next wraps to 0 before the largest value is
    /// reached.
    /// </summary>
    [Fact]
    public void GUIDs_wrap_to_zero_after_one_below_the_largest_value()
    {
        using var f = new UIMgrFixture();
        f.Mgr.m_nextGUID = 9_223_372_036_854_775_805;
        Assert.Equal(9_223_372_036_854_775_806, f.Mgr.GetNextGUID());
        Assert.Equal(0, f.Mgr.GetNextGUID());
        Assert.Equal(1, f.Mgr.GetNextGUID());
    }

    /// <summary>
    /// 1920 by 1080 is exactly 16:9 and matches width. One more pixel of width, at 1921, already
    /// switches to matching height, while the narrower 1280 by 1024 stays on width.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f)]
    [InlineData(1280, 720, 0f)]
    [InlineData(1280, 1024, 0f)]
    [InlineData(1921, 1080, 1f)]
    [InlineData(2560, 1080, 1f)]
    public void The_scaler_matches_height_only_on_screens_wider_than_16_by_9(int w, int h, float match)
    {
        using var f = new UIMgrFixture(w, h);
        var scaler = f.World.Find("Canvas")!.GetComponent<CanvasScaler>()!;
        Assert.Equal(match, scaler.matchWidthOrHeight);
        f.Frame();
        // The canvas is never narrower or shorter than the reference in the matched dimension.
        var size = f.World.Find("Canvas")!.GetComponent<RectTransform>()!.rect.size;
        // The matched dimension equals the reference: 2560 by 1080 gives a canvas height of 1080,
        // and 1280 by 1024 gives a width of 1920 and a height of 1536.
        Assert.Equal(match == 1f ? 1080 : 1920, match == 1f ? size.Y : size.X, 2);
    }

    [Fact]
    public void Missing_root_logs_and_later_opens_do_not_crash()
    {
        // The message goes through the tagged logger under key 1, which prints only while that tag is on.
        using var f = new UIMgrFixture(withRoot: false, beforeManager: KestrelBasic.Diagnostics.LogHelper.Init);
        // The message is logged while the fixture is being built, so logging has to be initialised
        // through beforeManager; doing it in the test body would be too late.
        Assert.Contains("[deva]UIRoot not found", f.Errors);
        Assert.Empty(f.Mgr.m_UIParentCache);
        var node = f.Mgr.CreateUIByPath(Plain);
        Assert.NotNull(node);
        // With no layer to hold it, the panel is still created but has no parent.
        Assert.Null(node!.Parent);
    }

    [Fact]
    public void Keys_that_yield_no_panel_record_nothing()
    {
        using var f = new UIMgrFixture();
        Assert.Null(f.Mgr.CreateUIByPath("TestUI/Nothing"));
        Assert.Null(f.Mgr.CreateUIByPath("TestUI/NotANode"));
        Assert.Empty(f.Mgr.m_UIOpening);
        // The counter has not moved, so a failed open uses up no GUID.
        Assert.Equal(0, f.Mgr.m_nextGUID);
        // The loader holds no live copy either, so the failed open leaves no asset count behind.
        Assert.Equal(0, f.Loader.LiveCount("TestUI/Nothing"));
    }

    [Fact]
    public void A_failed_async_load_clears_the_key_drops_the_callers_and_logs()
    {
        using var f = new UIMgrFixture();
        int calls = 0;
        f.Mgr.CreateUIByPathAsync("TestUI/Nothing", _ => calls++);
        // The second request shares the first one's load, so a single failure has to drop both
        // callbacks.
        f.Mgr.CreateUIByPathAsync("TestUI/Nothing", _ => calls++);
        f.Frame();
        // Callers are not told of the failure with a null node; their callbacks simply do not run.
        Assert.Equal(0, calls);
        Assert.False(f.Mgr.__loadStateDic.ContainsKey("TestUI/Nothing"));
        Assert.False(f.Mgr.__loadActionDic.ContainsKey("TestUI/Nothing"));
        Assert.Contains(f.Errors, e => e.Contains("TestUI/Nothing"));
        Assert.Equal(0, f.Loader.LiveCount("TestUI/Nothing"));

        // A later request starts a fresh load instead of waiting forever.
        f.Mgr.CreateUIByPathAsync("TestUI/Nothing", _ => calls++);
        // One pending load proves that the failure left no state that would make the key look as
        // if it were still loading.
        Assert.Equal(1, f.Loader.PendingCount);
    }

    [Fact]
    public void A_panel_opened_and_closed_leaves_nothing_subscribed_and_releases_its_asset()
    {
        using var f = new UIMgrFixture();
        var node = f.Mgr.CreateUIByPath(Listening)!;
        var ui = node.GetComponent<ListeningPanel>()!;
        f.Frame();
        MessageBroker.Publish(new PanelPing(1));
        Assert.Equal(1, ui.pings);
        // The broker's count is static, so exactly one receiver also means that no other panel is
        // subscribed at this point.
        Assert.Equal(1, MessageBroker.ReceiverCount<PanelPing>());
        Assert.Equal(1, f.Loader.LiveCount(Listening));

        ui.Close();
        // The flag changes at once, whereas the node, its subscription and its asset are checked
        // after the frame that destroys it.
        Assert.True(ui.IsClose);
        f.Frame();
        Assert.True(node.IsDestroyed);
        Assert.Equal(0, MessageBroker.ReceiverCount<PanelPing>());
        Assert.Equal(0, ui.OwnedCount);
        Assert.Equal(0, f.Loader.LiveCount(Listening));

        // A second Close finds no open GUID and only sets the flag.
        ui.IsClose = false;
        ui.Close();
        Assert.True(ui.IsClose);
    }

    [Fact]
    public void A_panel_destroyed_elsewhere_is_forgotten_without_OnClose()
    {
        using var f = new UIMgrFixture();
        var node = f.Mgr.CreateUIByPath(Plain)!;
        var ui = node.GetComponent<UIBase>()!;
        int closes = 0;
        ui.OnCloseCall = () => closes++;
        // The node is destroyed through the world, bypassing the manager's Close and with it the
        // close callback.
        f.World.Destroy(node);
        f.Frame();
        Assert.Null(f.Mgr.GetUIByPath(Plain));
        // The GUID no longer belongs to an open panel, so closing it does nothing and the callback
        // count stays at 0.
        f.Mgr.Close(ui.GUID);
        Assert.Equal(0, closes);
        Assert.Empty(f.Mgr.m_UIOpening);
        // The key is usable again and builds a new node, not the destroyed one.
        Assert.NotSame(node, f.Mgr.CreateUIByPath(Plain));
    }

    [Fact]
    public void A_panel_of_another_layer_opens_there()
    {
        using var f = new UIMgrFixture();
        var node = f.Mgr.CreateUIByPath("TestUI/Top")!;
        Assert.Same(f.Mgr.GetUIParent(UIType.TopUI), node.Parent);
        var order = f.World.UI.BuildDrawList().Select(b => b.canvas.Node.Name).ToList();
        // The draw list runs from back to front, so the last entry, TopUI with order 600, is drawn
        // over the others.
        Assert.Equal("TopUI", order[^1]);
    }
}
