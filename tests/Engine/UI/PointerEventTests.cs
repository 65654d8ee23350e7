/*
 * Sends taps, moves and drags through a UIFixture and checks which node gets them and in what
 * order. Most tests build overlapping boxes, take a screen point from UIFixture.Center, drive the
 * pointer there and then read a RecordingHandler's log, a click counter or Raycast. The fixture's
 * default screen is 1920x1080, the size its canvas is scaled from, so one canvas unit is one pixel
 * and offsets added to a point can be compared directly with box sizes.
 */
using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace Demolition.Engine.Tests.UI;

public class PointerEventTests
{
    [Fact]
    public void Topmost_target_is_the_later_sibling_and_non_targets_let_the_pointer_through()
    {
        using var ui = new UIFixture();
        var back = ui.ImageBox("back", 0, 0, 400, 400);
        var front = ui.ImageBox("front", 0, 0, 200, 200);
        var glass = ui.ImageBox("glass", 0, 0, 200, 200);
        // The glass is the last sibling and lies over the front box, so it would take the first
        // tap if it were a target.
        glass.raycastTarget = false;
        var rb = back.Node.AddComponent<RecordingHandler>();
        var rf = front.Node.AddComponent<RecordingHandler>();
        ui.Frame();

        ui.Tap(UIFixture.Center(front.Node));
        // 150 pixels from the centre is outside the front box (half width 100) but inside the back
        // one (half width 200).
        ui.Tap(UIFixture.Center(front.Node) + new Vector2(150, 0));

        // One tap gives down, up and click in this order, and the box behind receives none of
        // them.
        Assert.Equal(new[] { "front:down", "front:up", "front:click" }, rf.Presses);
        Assert.Equal(new[] { "back:down", "back:up", "back:click" }, rb.Presses);
    }

    [Fact]
    public void Canvas_sorting_order_beats_hierarchy_order_and_a_canvas_needs_a_raycaster()
    {
        using var ui = new UIFixture();
        var high = ui.Box("high", 0, 0, 300, 300);
        var highCanvas = high.AddComponent<Canvas>();
        highCanvas.overrideSorting = true;
        // "high" comes before "low" in the tree, so hierarchy order alone would put "low" on top;
        // 100 against 50 turns that round.
        highCanvas.sortingOrder = 100;
        high.AddComponent<GraphicRaycaster>();
        var under = ui.ImageBox("under", 0, 0, 300, 300, high);
        var low = ui.Box("low", 0, 0, 300, 300);
        var lowCanvas = low.AddComponent<Canvas>();
        lowCanvas.overrideSorting = true;
        lowCanvas.sortingOrder = 50;
        low.AddComponent<GraphicRaycaster>();
        ui.ImageBox("over", 0, 0, 300, 300, low);
        var p = UIFixture.Center(high);
        ui.Frame();

        Assert.Equal("under", ui.World.UI.Raycast(p)?.gameObject.Name);
        var order = ui.World.UI.BuildDrawList().Select(b => b.canvas.Node.Name).ToArray();
        // The list runs from the back to the front, so the canvas that is hit first is drawn last.
        Assert.Equal(new[] { "Canvas", "low", "high" }, order);

        // Without its raycaster the higher canvas is drawn but not hit.
        ui.World.Destroy(high.GetComponent<GraphicRaycaster>());
        ui.Frame();
        ui.Frame();
        // The pointer now passes through "under" and lands on the canvas with order 50.
        Assert.Equal("over", ui.World.UI.Raycast(p)?.gameObject.Name);
    }

    [Fact]
    public void Canvas_groups_block_raycasts_and_interaction_for_everything_below()
    {
        using var ui = new UIFixture();
        var back = ui.ImageBox("back", 0, 0, 400, 400);
        var rb = back.Node.AddComponent<RecordingHandler>();
        var panel = ui.Box("panel", 0, 0, 400, 400);
        var group = panel.AddComponent<CanvasGroup>();
        var btnNode = ui.Box("btn", 0, 0, 200, 100, panel);
        btnNode.AddComponent<Image>();
        var btn = btnNode.AddComponent<Button>();
        int clicks = 0;
        btn.onClick.AddListener(() => clicks++);
        var p = UIFixture.Center(btnNode);

        // The button's image is below this group and stops being a target, so the tap falls
        // through to the box behind.
        group.blocksRaycasts = false;
        ui.Tap(p);
        Assert.Equal(0, clicks);
        Assert.Equal(new[] { "back:down", "back:up", "back:click" }, rb.Presses);

        group.blocksRaycasts = true;
        // Blocking without interaction: the button's image is hit again, but the button ignores
        // the press.
        group.interactable = false;
        ui.Tap(p);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, btn.currentState);
        // Still the three events of the first tap. The disabled button swallows the second one
        // instead of passing it on.
        Assert.Equal(3, rb.Presses.Count);

        // A child group that ignores its parents is interactable again.
        var inner = btnNode.AddComponent<CanvasGroup>();
        // This cuts the button off from the panel's group, whose interactable is still false.
        inner.ignoreParentGroups = true;
        ui.Tap(p);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_clicks_only_on_down_and_up_over_it_and_tints_its_graphic()
    {
        using var ui = new UIFixture();
        var node = ui.Box("btn", 0, 0, 200, 100);
        var img = node.AddComponent<Image>();
        img.color = new Color(1, 0, 0);
        var btn = node.AddComponent<Button>();
        // As the checks below show, the order is normal, hovered, pressed, disabled.
        btn.colors = new ColorBlock(Color.White, new Color(0.9f, 0.9f, 0.9f), new Color(0.5f, 0.5f, 0.5f), new Color(0.2f, 0.2f, 0.2f, 0.5f));
        var order = new List<string>();
        btn.onClick.AddListener(() => order.Add("a"));
        // Placed between two good listeners, so that "b" in the list proves the call goes on after
        // an exception.
        btn.onClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        btn.onClick.AddListener(() => order.Add("b"));
        var p = UIFixture.Center(node);
        // The button reaches 100 pixels to each side of its centre, so 500 is well off it.
        var away = p + new Vector2(500, 0);

        ui.MoveTo(away);
        Assert.Equal(Color.White, img.tint);
        ui.MoveTo(p);
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f), img.tint);
        ui.Down(p);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), img.tint);
        var item = ui.World.UI.BuildDrawList()[0].items.Single(i => i.Graphic == img);
        // The tint is multiplied with the image's own colour: (1, 0, 0) * 0.5 grey gives (0.5, 0,
        // 0). The colour property itself stays as it was set.
        Assert.Equal(new Color(0.5f, 0, 0), item.Color);
        ui.Up(p);
        Assert.Equal(new[] { "a", "b" }, order);

        // Pressed on the button, released elsewhere: no click.
        ui.Down(p);
        ui.MoveTo(away);
        ui.Up(away);
        // Still the two entries of the first click.
        Assert.Equal(2, order.Count);

        btn.interactable = false;
        ui.Frame();
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 0.5f), img.tint);
        ui.Tap(p);
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void Events_bubble_from_a_child_target_to_the_handler_above()
    {
        using var ui = new UIFixture();
        var node = ui.Box("btn", 0, 0, 200, 100);
        node.AddComponent<Image>();
        var btn = node.AddComponent<Button>();
        var label = ui.Box("label", 0, 0, 180, 80, node);
        // The label has no text and so nothing to draw, yet its rectangle still takes the pointer.
        label.AddComponent<Text>().raycastTarget = true;
        int clicks = 0;
        btn.onClick.AddListener(() => clicks++);
        ui.Tap(UIFixture.Center(label));
        Assert.Equal(1, clicks);
        // The hit is the label and not the button, so the click above must have come up through
        // the parent.
        Assert.Equal("label", ui.World.UI.Raycast(UIFixture.Center(label))?.gameObject.Name);
    }

    [Fact]
    public void Drag_begins_past_the_threshold_and_stays_with_its_node_off_it()
    {
        using var ui = new UIFixture();
        var stick = ui.ImageBox("stick", 0, 0, 100, 100);
        var rec = stick.Node.AddComponent<RecordingHandler>();
        var p = UIFixture.Center(stick.Node);

        ui.Down(p);
        // Five pixels stay under the drag threshold; the next move, to 30, passes it and begins
        // the drag.
        ui.MoveTo(p + new Vector2(5, 0));
        ui.MoveTo(p + new Vector2(30, 0));
        // Far outside the box, whose half width is 50. The drag events must go on reaching the
        // node it began on.
        ui.MoveTo(p + new Vector2(400, 0));
        ui.Frame();
        ui.Up(p + new Vector2(420, 0));

        // On release, up comes before end, and no click follows a drag.
        Assert.Equal(new[] { "stick:down", "stick:begin", "stick:drag", "stick:drag", "stick:drag", "stick:up", "stick:end" }, rec.Presses);
        var last = rec.Data[^1];
        // The press position stays where the pointer went down, however far the drag went.
        Assert.Equal(p, last.pressPosition);
        Assert.Equal(p + new Vector2(420, 0), last.position);
        // Log and Data grow together, so an index found in one is valid in the other. The delta is
        // the last step only: 420 - 400 = 20.
        Assert.Equal(new Vector2(20, 0), rec.Data[rec.Log.LastIndexOf("stick:drag")].delta);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_clamped_and_cancels_the_click_of_a_button_in_it()
    {
        using var ui = new UIFixture();
        var view = ui.ImageBox("view", 0, 0, 400, 300).Node;
        view.AddComponent<RectMask2D>();
        var content = ui.Box("content", 0, 0, 400, 900, view);
        var crt = content.GetComponent<RectTransform>()!;
        // With anchors and pivot at the top middle, the anchored y is the distance scrolled. It
        // runs from 0 at the top to 900 - 300 = 600 at the bottom.
        crt.anchorMin = crt.anchorMax = crt.pivot = new Vector2(0.5f, 1);
        crt.anchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = crt;
        scroll.horizontal = false;
        var btnNode = ui.Box("btn", 0, 0, 200, 80, content);
        var brt = btnNode.GetComponent<RectTransform>()!;
        brt.anchorMin = brt.anchorMax = new Vector2(0.5f, 1);
        brt.anchoredPosition = new Vector2(0, -100);
        btnNode.AddComponent<Image>();
        int clicks = 0;
        btnNode.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var p = UIFixture.Center(btnNode);

        // 1 is the top of the content and 0 the bottom.
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        ui.Down(p);
        // The content follows the pointer, so the button moves up 200 as well and is still under
        // it at release. The click is therefore lost to the drag, not to leaving the button.
        ui.MoveTo(p + new Vector2(30, 200));
        ui.Up(p + new Vector2(30, 200));
        Assert.Equal(0, clicks);
        // The 30 pixels sideways are dropped because horizontal scrolling is off.
        Assert.Equal(new Vector2(0, 200), crt.anchoredPosition);

        // Past the end: the content stops with its bottom on the viewport's bottom.
        var q = UIFixture.Center(view);
        ui.Down(q);
        // 200 already scrolled plus 1000 would be 1200; the content is held at 600.
        ui.MoveTo(q + new Vector2(0, 1000));
        ui.Up(q + new Vector2(0, 1000));
        Assert.Equal(new Vector2(0, 600), crt.anchoredPosition);
        Assert.Equal(0f, scroll.verticalNormalizedPosition);

        // The button scrolled out of the viewport is clipped: a tap at its place hits nothing of it.
        var hidden = UIFixture.Center(btnNode);
        // Makes sure of the premise: the button's centre began 50 above the view's centre and is
        // now 650 above it, past the view's top edge at 150.
        Assert.False(RectTransformUtility.ScreenRect(view).Contains(hidden));
        Assert.NotEqual("btn", ui.World.UI.Raycast(hidden)?.gameObject.Name);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var ui = new UIFixture();
        var img = ui.ImageBox("bad", 0, 0, 100, 100);
        img.Node.AddComponent<Thrower>();
        // Added after the thrower on the same node, so its "down" entry shows that the exception
        // did not keep the event from the next handler.
        var rec = img.Node.AddComponent<RecordingHandler>();
        ui.Tap(UIFixture.Center(img.Node));
        Assert.Equal(new[] { "bad:down", "bad:up", "bad:click" }, rec.Presses);
    }

    private sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("handler fault");
    }
}
