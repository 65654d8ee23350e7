/*
 * Checks what a single panel does for itself through UIBase: blocking taps with a mask, moving to
 * its own sorting depth, and being attached to a manager by hand. Panels are opened through the
 * fixture's UIMgr from keys registered here, or added straight to a plain node. Results are read
 * from the node tree, the draw list and the click count of ListeningPanel.
 */
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.UI;

namespace Demolition.Framework.Tests.UI;

public class UIBaseTests
{
    /// <summary>The builders of the panels these tests open, registered in each fixture's own content catalogue.</summary>
    internal static void RegisterTemplates()
    {
        // The fixture's constructor calls this before it makes the manager, so the keys resolve by
        // the time a test opens a panel.
        PanelTemplates.Register<ListeningPanel>("TestUI/Masked");
        PanelTemplates.Register<DeepPanel>("TestUI/Deep");
    }

    [Fact]
    public void ScreenMask_is_made_once_and_swallows_taps_over_the_panel()
    {
        using var f = new UIMgrFixture();
        var node = f.Mgr.CreateUIByPath("TestUI/Masked")!;
        var ui = node.GetComponent<ListeningPanel>()!;
        f.Frame();
        var centre = RectTransformUtility.ScreenCenter(node.Find("StartBtn")!);

        ui.ScreenMask = true;
        ui.ScreenMask = true;
        var masks = node.Children.Where(c => c.Name == "__screenmask").ToList();
        Assert.Single(masks);
        // The mask must be the last child: siblings that come later lie on top, so it covers the
        // button and takes the tap.
        Assert.Same(masks[0], node.Children[^1]);
        Assert.True(ui.ScreenMask);
        Assert.Equal(new Rect(0, 0, 1920, 1080), RectTransformUtility.ScreenRect(masks[0]));
        Assert.True(masks[0].GetComponent<Empty4Raycast>()!.raycastTarget);
        f.Tap(centre);
        Assert.Equal(0, ui.clicks);
        // The mask catches raycasts but contributes nothing visible to the draw list.
        Assert.DoesNotContain(f.World.UI.BuildDrawList().SelectMany(b => b.items), i => i.Graphic is Empty4Raycast && i.IsVisible);

        ui.ScreenMask = false;
        Assert.False(ui.ScreenMask);
        // Switching the mask off deactivates the node and does not destroy it.
        Assert.False(masks[0].IsDestroyed);
        Assert.False(masks[0].ActiveSelf);
        f.Tap(centre);
        Assert.Equal(1, ui.clicks);
    }

    [Fact]
    public void SetChangeDepth_adds_a_sorting_canvas_only_when_the_depth_differs()
    {
        using var f = new UIMgrFixture();
        var plain = f.World.CreateNode("plain").AddComponent<PlainPanel>();
        plain.SetChangeDepth();
        // The panel's depth matches its layer here, so the node still has the panel as its single
        // component.
        Assert.Equal(new[] { typeof(PlainPanel) }, plain.Node.Components.Select(c => c.GetType()));

        var deep = f.Mgr.CreateUIByPath("TestUI/Deep")!.GetComponent<DeepPanel>()!;
        deep.SetChangeDepth();
        var canvas = deep.Node.GetComponent<Canvas>()!;
        Assert.True(canvas.overrideSorting);
        Assert.Equal(150, canvas.sortingOrder);
        // A second call reuses the canvas that the first one added.
        deep.SetChangeDepth();
        Assert.Equal(2, deep.Node.GetComponents<GraphicRaycaster>().Count);
        Assert.Single(deep.Node.GetComponents<Canvas>());

        // Drawn above the window layer (100) and below the warning layer (200).
        var order = f.World.UI.BuildDrawList().Select(b => b.canvas.Node.Name).ToList();
        Assert.True(order.IndexOf("TestUI/Deep") > order.IndexOf("WindowUI"));
        Assert.True(order.IndexOf("TestUI/Deep") < order.IndexOf("WarningUI"));
    }

    [Fact]
    public void Init_sets_the_manager_for_panels_placed_by_hand()
    {
        using var f = new UIMgrFixture();
        var ui = f.World.CreateNode("hand").AddComponent<UIBase>();
        // The flag is set beforehand so that the reset done by Init can be seen.
        ui.IsClose = true;
        ui.Init(f.Mgr);
        Assert.Same(f.Mgr, ui.mgr);
        Assert.False(ui.IsClose);
        ui.Close(); // GUID 0 is not open: nothing but the flag
        Assert.True(ui.IsClose);
    }
}
