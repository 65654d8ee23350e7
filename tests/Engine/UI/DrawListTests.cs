/*
 * Checks what the UI hands to the renderer, along with the pixels of generated sprites and the
 * independence of copied buttons. The draw tests build a small tree in a UIFixture, call
 * BuildDrawList and inspect the items of each canvas: colour, rectangles, uv and mesh. Single()
 * doubles as an assertion that exactly one canvas, or one item, came out. A test that changes a
 * graphic builds the list again before it looks at the effect.
 */
using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace Demolition.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Leaves its mesh empty, so it gives a draw item that is not visible but can still be hit by
    /// the pointer.
    /// </summary>
    private sealed class Blank : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
    }

    [Fact]
    public void Items_carry_group_alpha_fill_and_visibility_in_draw_order()
    {
        using var ui = new UIFixture(1280, 720);
        var panel = ui.Box("panel", 0, 0, 600, 300);
        panel.AddComponent<CanvasGroup>().alpha = 0.5f;
        var bar = ui.ImageBox("bar", 0, 0, 600, 30, panel);
        // The panel's group halves this alpha: 0.8 * 0.5 = 0.4, checked below.
        bar.color = new Color(0, 1, 0, 0.8f);
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.25f;
        var sub = ui.Box("sub", 0, 0, 100, 100, panel);
        // Nested groups multiply, so the text below ends up with 0.5 * 0.5 = 0.25.
        sub.AddComponent<CanvasGroup>().alpha = 0.5f;
        var label = sub.AddComponent<Text>();
        label.fontSize = 30;
        var blank = ui.Box("blank", 0, 0, 1920, 1080).AddComponent<Blank>();

        var items = ui.World.UI.BuildDrawList().Single().items;
        // The panel has no graphic of its own and gives no item; children follow their parent's
        // place in the tree, so "blank" comes last.
        Assert.Equal(new[] { "bar", "sub", "blank" }, items.Select(i => i.Graphic.Node.Name));

        var b = items[0];
        Assert.Equal(0.4f, b.Color.A, 1e-5f);
        // ScreenRect is the full box, 600 units * 2/3 = 400 pixels wide, while DrawRect is only
        // the filled quarter, 100 pixels from the left edge.
        Assert.Equal(b.ScreenRect.width * 0.25f, b.DrawRect.width, 1e-3f);
        Assert.Equal(b.ScreenRect.xMin, b.DrawRect.xMin, 1e-3f);
        Assert.Equal(new Rect(0, 0, 0.25f, 1), b.Uv);
        // 1280/1920 and 720/1080 are both 2/3.
        Assert.Equal(2f / 3f, b.PixelsPerUnit, 1e-4f);

        Assert.False(items[1].IsVisible); // empty text
        label.text = "LV3";
        var t = ui.World.UI.BuildDrawList().Single().items[1];
        Assert.True(t.IsVisible);
        Assert.Equal(0.25f, t.Color.A, 1e-5f);

        Assert.False(items[2].IsVisible);
        Assert.True(items[2].Raycastable);
        // The panel covers only x 440 to 840 on the screen, so at (5, 5) the full-screen blank is
        // the one candidate.
        Assert.Equal("blank", ui.World.UI.Raycast(new Vector2(5, 5))?.gameObject.Name);
    }

    [Fact]
    public void An_unchanged_graphic_draws_from_the_same_mesh_and_an_item_keeps_the_mesh_it_was_drawn_with()
    {
        using var ui = new UIFixture(1280, 720);
        var bar = ui.ImageBox("bar", 0, 0, 600, 30);
        var first = ui.World.UI.BuildDrawList().Single().items.Single();
        // A copy, so that a later rewrite of the first vertex list in place would show up in the
        // comparison below.
        var drawn = first.Vertices.ToArray();
        Assert.Same(first.Vertices, ui.World.UI.BuildDrawList().Single().items.Single().Vertices);

        bar.color = new Color(1, 0, 0, 0.5f);
        bar.Node.Transform.LocalPosition += new Vector3(40, 0, 0);
        var moved = ui.World.UI.BuildDrawList().Single().items.Single();
        Assert.NotSame(first.Vertices, moved.Vertices);
        Assert.Equal(drawn, first.Vertices);
        // The node moved 40 canvas units, which is 40 * 2/3, about 26.7 pixels, in the mesh.
        Assert.Equal(drawn[0].Position.X + 40 * moved.PixelsPerUnit, moved.Vertices[0].Position.X, 1e-3f);
    }

    [Fact]
    public void Inactive_nodes_and_disabled_canvases_draw_nothing()
    {
        using var ui = new UIFixture();
        var hidden = ui.ImageBox("hidden", 0, 0, 10, 10);
        hidden.Node.SetActive(false);
        // The canvas keeps its entry with no items; once it is disabled, the entry goes too.
        Assert.Empty(ui.World.UI.BuildDrawList().Single().items);
        ui.Canvas.Enabled = false;
        Assert.Empty(ui.World.UI.BuildDrawList());
    }

    [Fact]
    public void Generated_sprites_store_rows_top_first_and_antialias_their_edges()
    {
        var s = Sprite.Generated("grad", 2, 3, (x, y) => new Color(x, y / 2f, 0));
        // The first stored row is the top one (y = 2).
        Assert.Equal(255, s.texture!.Rgba[1]);
        // Row 2 of the store, 2 pixels per row, 4 bytes per pixel, plus 1 for green: byte 17
        // belongs to y = 0, where green is 0.
        Assert.Equal(0, s.texture.Rgba[2 * 2 * 4 + 1]);
        // GetPixel counts y from the bottom, unlike the stored rows.
        Assert.Equal(new Color(1, 0, 0), s.texture.GetPixel(1, 0));

        var c = Sprite.Circle("dot", 32);
        Assert.Equal(1f, c.texture!.GetPixel(16, 16).A);
        Assert.Equal(0f, c.texture.GetPixel(0, 0).A);
        // Column 0 at this height lies on the rim of the disc, where the alpha must be partial.
        var edge = c.texture.GetPixel(0, 12).A;
        Assert.InRange(edge, 0.01f, 0.99f);

        var star = Sprite.Star("star", 64);
        Assert.Equal(1f, star.texture!.GetPixel(32, 32).A);
        Assert.Equal(1f, star.texture.GetPixel(32, 60).A);   // upper tip
        Assert.Equal(0f, star.texture.GetPixel(32, 2).A);    // between the lower tips

        var rr = Sprite.RoundedRect("panel", 40, 20, 8);
        Assert.Equal(0f, rr.texture!.GetPixel(0, 0).A);
        // The middle of the bottom edge is solid; only the corners are cut away.
        Assert.Equal(1f, rr.texture.GetPixel(20, 0).A);
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Generated("bad", 0, 4, (_, _) => Color.White));
    }

    [Fact]
    public void Instantiated_buttons_do_not_share_their_listeners_with_the_template()
    {
        using var ui = new UIFixture();
        var template = new Node("panel");
        template.AddComponent<RectTransform>();
        var btn = new Node("btn");
        btn.SetParent(template, false);
        btn.AddComponent<Image>();
        btn.AddComponent<Button>();

        var a = ui.World.Instantiate(template, ui.Root);
        var b = ui.World.Instantiate(template, ui.Root);
        int ca = 0;
        // The listener goes on one copy only; the other copy and the template must both stay at
        // zero.
        a.Find("btn")!.GetComponent<Button>()!.onClick.AddListener(() => ca++);
        Assert.Equal(0, b.Find("btn")!.GetComponent<Button>()!.onClick.ListenerCount);
        Assert.Equal(0, btn.GetComponent<Button>()!.onClick.ListenerCount);
        // The copied button has to point at the image of its own node, or it would tint the
        // template's.
        Assert.Same(a.Find("btn")!.GetComponent<Image>(), a.Find("btn")!.GetComponent<Button>()!.targetGraphic);
    }
}
