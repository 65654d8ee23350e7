/*
 * Feeds caster rectangles to TexelRects and reads back its indexed rectangles to check two limits:
 * close casters merge while distant groups stay apart, and a large scatter still ends in few
 * rectangles.
 */
using Demolition.App.Rendering;
using Rect = Demolition.App.Rendering.TexelRects.Rect;

namespace Demolition.App.Tests;

/// <summary>The texels the sun map's moving casters wrote, kept as a few rectangles that cover every one added.</summary>
public class TexelRectsTests
{
    /// <summary>
    /// True when a single kept rectangle holds all of r; two that cover it only jointly do not
    /// count.
    /// </summary>
    private static bool Covers(TexelRects rects, Rect r) => Enumerable.Range(0, rects.Count).Any(i =>
        rects[i].X <= r.X && rects[i].Y <= r.Y && rects[i].X + rects[i].Width >= r.X + r.Width && rects[i].Y + rects[i].Height >= r.Y + r.Height);

    [Fact]
    public void Casters_of_one_object_make_one_rectangle_and_objects_far_apart_keep_their_own()
    {
        var rects = new TexelRects();
        Rect[] arm = [new(100, 100, 10, 10), new(108, 104, 12, 6), new(130, 100, 8, 8)];
        Rect[] booth = [new(700, 600, 20, 40), new(705, 650, 10, 10)];
        // The appended rectangle has zero width, so it must add nothing: kept on its own it would
        // make the count 3.
        foreach (var r in arm.Concat(booth).Append(new Rect(5, 5, 0, 9))) rects.Add(r);
        Assert.Equal(2, rects.Count);
        Assert.All(arm.Concat(booth), r => Assert.True(Covers(rects, r), $"{r} is not covered"));
        long area = Enumerable.Range(0, rects.Count).Sum(i => rects[i].Area);
        // The limit is 10485 texels. Tight bounds give 38 x 10 for the arm plus 20 x 60 for the
        // booth, 1580 in all.
        Assert.True(area < 1024 * 1024 / 100, $"the rectangles span {area} texels");
    }

    [Fact]
    public void Many_scattered_casters_stay_covered_by_at_most_a_few_rectangles()
    {
        var rects = new TexelRects();
        var added = Enumerable.Range(0, 40).Select(i => new Rect(i * 97 % 1000, i * 61 % 1000, 3 + i % 5, 4)).ToList();
        foreach (var r in added) rects.Add(r);
        Assert.InRange(rects.Count, 1, 8);
        Assert.All(added, r => Assert.True(Covers(rects, r), $"{r} is not covered"));
        rects.Clear();
        Assert.Equal(0, rects.Count);
    }
}
