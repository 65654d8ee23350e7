/*
 * Checks how anchors, pivot, offsets and canvas scale turn into local positions, rectangle sizes
 * and screen pixels. The first tests use bare nodes without a world and compare the layout with
 * sums worked out by hand. The later ones use a UIFixture and go through RectTransformUtility to
 * the screen, for overlay and camera canvases. Where a test changes a value and reads the result
 * with no Frame between, the immediate update is part of what it checks.
 */
using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace Demolition.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Both ends of the range count, so a difference of exactly tol passes, float rounding aside.
    /// </summary>
    private static void Near(float expected, float actual, float tol = 1e-3f) => Assert.InRange(actual, expected - tol, expected + tol);

    // Parent rect 400 x 300 with its pivot at the centre, so the parent's local rect runs from (-200,-150) to (200,150).
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → local position, rect size
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 0f, 0f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, -190f, -130f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 40f, 40f, 195f, 145f, 40f, 40f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 0f, 0f, 380f, 260f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, 0f, 60f, 0f, -140f, 400f, 60f)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 0.5f, 0f, 0f, 0f, 30f, -100f, 0f, 200f, 30f)]
    public void Anchors_pivot_and_size_place_the_node(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float apX, float apY, float sdX, float sdY, float lpX, float lpY, float w, float h)
    {
        var parent = new Node("parent");
        parent.AddComponent<RectTransform>().sizeDelta = new Vector2(400, 300);
        var child = new Node("child");
        child.SetParent(parent, false);
        var rt = child.AddComponent<RectTransform>();
        // Anchors are fractions of the parent's rect. In the second row (0, 0) is the corner
        // (-200, -150), and the anchored position (10, 20) puts the pivot at (-190, -130).
        rt.anchorMin = new Vector2(aminX, aminY);
        rt.anchorMax = new Vector2(amaxX, amaxY);
        rt.pivot = new Vector2(px, py);
        // sizeDelta is added to the distance between the anchors. In the fourth row they span the
        // whole parent, so -20 and -40 give 380 x 260; in the last they span half its width, 200.
        rt.sizeDelta = new Vector2(sdX, sdY);
        rt.anchoredPosition = new Vector2(apX, apY);

        Near(lpX, child.Transform.LocalPosition.X);
        Near(lpY, child.Transform.LocalPosition.Y);
        Near(w, rt.rect.width);
        Near(h, rt.rect.height);
        // A node's rect is measured from its own pivot: pivot 1 and width 40 start it at -40,
        // pivot 0 at 0.
        Near(-px * w, rt.rect.x);
    }

    [Fact]
    public void Offsets_set_the_edges_against_the_anchors_and_read_back()
    {
        var parent = new Node("parent");
        parent.AddComponent<RectTransform>().sizeDelta = new Vector2(400, 300);
        var child = new Node("child");
        child.SetParent(parent, false);
        var rt = child.AddComponent<RectTransform>();
        // Off centre on purpose: the offsets describe edges, so the pivot must not change what is
        // read back.
        rt.pivot = new Vector2(0.2f, 0.7f);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        // With full stretch the edges sit 10 and 20 inside the lower-left corner and 30 and 40
        // inside the upper-right one, which leaves 400 - 40 = 360 by 300 - 60 = 240.
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);

        Near(10, rt.offsetMin.X);
        Near(20, rt.offsetMin.Y);
        Near(-30, rt.offsetMax.X);
        Near(-40, rt.offsetMax.Y);
        Near(360, rt.rect.width);
        Near(240, rt.rect.height);
        // Lower-left corner of the child in the parent's space: (-200 + 10, -150 + 20).
        var corner = child.Transform.LocalPosition + new Vector3(rt.rect.min, 0);
        Near(-190, corner.X);
        Near(-130, corner.Y);

        rt.anchoredPosition3D = new Vector3(0, 0, 200);
        // The third component goes straight to the local z.
        Near(200, child.Transform.LocalPosition.Z);
    }

    [Fact]
    public void Anchored_position_follows_a_direct_move_and_survives_a_parent_resize()
    {
        var parent = new Node("parent");
        var prt = parent.AddComponent<RectTransform>();
        prt.sizeDelta = new Vector2(400, 300);
        var child = new Node("child");
        child.SetParent(parent, false);
        var rt = child.AddComponent<RectTransform>();
        // Both anchors are on the parent's upper-right corner, (200, 150) in its local space.
        rt.anchorMin = rt.anchorMax = new Vector2(1, 1);

        child.Transform.LocalPosition = new Vector3(150, 100, 0);
        // Worked back from the local position: 150 - 200 and 100 - 150.
        Assert.Equal(new Vector2(-50, -50), rt.anchoredPosition);

        prt.sizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(-50, -50), rt.anchoredPosition);
        // The anchored position is what is kept when the parent changes. The right edge moves from
        // 200 to 300, so the local x becomes 300 - 50 = 250.
        Near(250, child.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData(1280, 720, 0f, 2f / 3f)]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1920, 1080, 1f, 1f)]
    [InlineData(2560, 1080, 1f, 1f)]
    [InlineData(2560, 1080, 0f, 4f / 3f)]
    [InlineData(1920, 540, 0.5f, 0.70710677f)]
    public void Scaler_blends_width_and_height_logarithmically(int w, int h, float match, float expected)
    {
        var scaler = new CanvasScaler { matchWidthOrHeight = match };
        // At 1920 x 540 the ratios are 1 and 0.5. Halfway between their logarithms is 2^-0.5 =
        // 0.7071, where a linear blend would give 0.75. A match of 0 takes the width ratio alone
        // and 1 the height ratio alone.
        Near(expected, scaler.ComputeScaleFactor(new Vector2(w, h)), 1e-5f);
    }

    [Fact]
    public void Overlay_canvas_world_units_are_screen_pixels_at_1280x720()
    {
        using var ui = new UIFixture(1280, 720);
        var corner = ui.Box("corner", -10, -10, 120, 60);
        var rt = corner.GetComponent<RectTransform>()!;
        // Setting all three to the upper-right corner makes (-10, -10) an inset of 10 units from
        // both screen edges.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 1);
        ui.Frame();

        Near(2f / 3f, ui.Canvas.scaleFactor, 1e-5f);
        // The root is measured in canvas units: 1280 pixels / (2/3) = 1920.
        Near(1920, ui.Root.GetComponent<RectTransform>()!.rect.width);
        var r = RectTransformUtility.ScreenRect(corner);
        // The inset of 10 units is 6.67 pixels here, and the 120 x 60 box becomes 80 x 40.
        Near(1280 - 10 * 2f / 3f, r.xMax, 1e-2f);
        Near(720 - 10 * 2f / 3f, r.yMax, 1e-2f);
        Near(80, r.width, 1e-2f);
        Near(40, r.height, 1e-2f);

        // A nested canvas reports the root's scale and mode (a stick divides by it to get canvas units).
        var nested = corner.AddComponent<Canvas>();
        nested.overrideSorting = true;
        Near(2f / 3f, nested.scaleFactor, 1e-5f);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, nested.renderMode);
        Assert.Same(ui.Canvas, nested.rootCanvas);
    }

    [Fact]
    public void Screen_rect_follows_a_screen_resize_without_a_frame()
    {
        using var ui = new UIFixture(1920, 1080);
        var box = ui.Box("box", 0, 0, 100, 100);
        // Half the screen less half the box: 960 - 50 and 540 - 50.
        Assert.Equal(new Rect(910, 490, 100, 100), RectTransformUtility.ScreenRect(box));
        ui.World.Screen.Width = 960;
        ui.World.Screen.Height = 540;
        // No frame has run since the resize, so the scale of 0.5 has to be worked out on demand:
        // centre 480, half width 25, left edge 455.
        var r = RectTransformUtility.ScreenRect(box);
        Near(455, r.x);
        Near(50, r.width);
    }

    [Fact]
    public void Camera_canvas_maps_to_the_same_pixels_as_overlay()
    {
        using var ui = new UIFixture(1280, 720);
        var camNode = ui.World.CreateNode("cam");
        camNode.Transform.Position = new Vector3(3, 4, -10);
        // Moved and turned away from the axes, so the pixels match only if the canvas follows the
        // camera's pose.
        camNode.Transform.EulerAngles = new Vector3(20, 30, 0);
        var cam = camNode.AddComponent<Camera>();
        var box = ui.Box("box", 200, -100, 300, 150);
        // Measured before the switch to camera mode, as the reference for the comparison.
        var overlay = RectTransformUtility.ScreenRect(box);

        ui.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.worldCamera = cam;
        ui.Canvas.planeDistance = 50;
        var viaCamera = RectTransformUtility.ScreenRect(box);

        Near(overlay.x, viaCamera.x, 0.05f);
        Near(overlay.y, viaCamera.y, 0.05f);
        Near(overlay.width, viaCamera.width, 0.05f);
        Near(overlay.height, viaCamera.height, 0.05f);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box.GetComponent<RectTransform>()!, overlay.center, cam, out var local));
        // The box has its pivot in its centre, so the centre of its screen rectangle must lead
        // back to the local origin.
        Near(0, local.X, 0.05f);
        Near(0, local.Y, 0.05f);
    }

    [Fact]
    public void Size_change_notifies_dimension_handlers_on_the_node()
    {
        using var ui = new UIFixture();
        var box = ui.Box("box", 0, 0, 100, 100);
        var h = box.AddComponent<SizeProbe>();
        ui.Frame();
        // The box had its size before the probe was added, and a frame without a change reports
        // nothing.
        Assert.Equal(0, h.Count);
        box.GetComponent<RectTransform>()!.sizeDelta = new Vector2(200, 100);
        // The call comes from the setter itself; no frame has to pass.
        Assert.Equal(1, h.Count);
        box.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(5, 5);
        Assert.Equal(1, h.Count);
    }

    private sealed class SizeProbe : Component, IRectTransformDimensionsChangeHandler
    {
        public int Count;
        public void OnRectTransformDimensionsChange() => Count++;
    }
}
