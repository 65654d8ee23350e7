/*
 * Checks that a texture is cut into sprites in reading order, that an image draws only its
 * sprite's part of it, and that the generated digits can be told apart. The last test concerns
 * layout: it watches through SizeProbe when a node under a ScrollRect is told of a size change.
 */
using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace Demolition.Engine.Tests.UI;

public class SpriteSheetTests
{
    [Fact]
    public void Cells_are_cut_from_the_top_row_down_and_draw_with_their_part_of_the_texture()
    {
        var tex = Texture2D.FromPixels("sheet", 40, 20, (x, y) => new Color(x / 40f, y / 20f, 0));
        // 40 x 20 pixels in cells of 10 give four columns and two rows, so the fifth name wraps to
        // the second row.
        var s = SpriteSheet.Slice(tex, 10, 10, ["a", "b", "c", "d", "e"]);
        // Names start in the top row, but the rect's y counts from the bottom, hence 10 for the
        // first row and 0 for the second.
        Assert.Equal(new Rect(0, 10, 10, 10), s[0].rect);
        Assert.Equal(new Rect(30, 10, 10, 10), s[3].rect);
        Assert.Equal(new Rect(0, 0, 10, 10), s[4].rect);
        Assert.All(s, sp => Assert.Same(tex, sp.texture));
        // The pixel rect divided by the texture size: 10/40, 10/20, 10/40, 10/20.
        Assert.Equal(new Rect(0.25f, 0.5f, 0.25f, 0.5f), s[1].uvRect);
        // Nine names for eight cells.
        Assert.Throws<ArgumentException>(() => SpriteSheet.Slice(tex, 10, 10, Enumerable.Range(0, 9).Select(i => i.ToString()).ToList()));
        // 35 + 10 reaches 45, past the texture's width of 40.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("out", tex, new Rect(35, 0, 10, 10)));

        using var ui = new UIFixture();
        var img = ui.ImageBox("img", 0, 0, 10, 10);
        img.sprite = s[1];
        Assert.Equal(new Rect(0.25f, 0.5f, 0.25f, 0.5f), ui.World.UI.BuildDrawList().Single().items.Single().Uv);
        img.SetNativeSize();
        Assert.Equal(new Vector2(10, 10), img.rectTransform.sizeDelta);
    }

    [Fact]
    public void Digits_are_ten_distinct_figures_on_one_texture()
    {
        var d = SpriteSheet.Digits("num_", 12, 20);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "num_" + i), d.Select(x => x.name));
        Assert.Single(d.Select(x => x.texture).Distinct());
        // Ink per digit: 1 has the fewest segments, 8 the most, and no two of 0-9 share a picture.
        var ink = d.Select(sp => Enumerable.Range(0, 12 * 20).Sum(i => sp.texture!.GetPixel((int)sp.rect.x + i % 12, i / 12).A)).ToArray();
        Assert.Equal(1, Array.IndexOf(ink, ink.Min()));
        Assert.Equal(8, Array.IndexOf(ink, ink.Max()));
        // Walks one 12 x 20 cell, i % 12 being the column and i / 12 the row, and turns it into a
        // string of inked and empty pixels, so that Distinct can compare whole pictures.
        var pictures = d.Select(sp => string.Concat(Enumerable.Range(0, 12 * 20).Select(i => sp.texture!.GetPixel((int)sp.rect.x + i % 12, i / 12).A > 0.5f ? '#' : '.'))).ToList();
        Assert.Equal(10, pictures.Distinct().Count());
    }

    [Fact]
    public void A_content_node_is_told_when_its_rectangle_changes_size_and_not_when_it_moves()
    {
        using var ui = new UIFixture();
        var view = ui.Box("view", 0, 0, 400, 300);
        view.AddComponent<ScrollRect>();
        var content = ui.Box("content", 0, 0, 400, 300, view);
        var probe = content.AddComponent<SizeProbe>();
        ui.Frame();
        // Setting up may already have caused calls, so the checks count from here and not from
        // zero.
        int start = probe.calls;
        content.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 50);
        ui.Frame();
        Assert.Equal(start, probe.calls);
        content.GetComponent<RectTransform>()!.sizeDelta = new Vector2(400, 900);
        Assert.Equal(start + 1, probe.calls);
        view.GetComponent<RectTransform>()!.sizeDelta = new Vector2(500, 300); // the content's anchors do not stretch
        ui.Frame();
        Assert.Equal(start + 1, probe.calls);
    }

    private sealed class SizeProbe : Component, IRectTransformDimensionsChangeHandler
    {
        public int calls;
        public void OnRectTransformDimensionsChange() => calls++;
    }
}
