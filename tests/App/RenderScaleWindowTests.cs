namespace Demolition.App.Tests;

/// <summary>The 3D scene drawn at a lower render scale and stretched over the window, the title drawn after it.</summary>
public class RenderScaleWindowTests
{
    [DisplayFact]
    public void At_half_scale_the_picture_keeps_its_view_its_edges_the_window_size_and_a_sharp_title()
    {
        using var tmp = new TempDir();
        Png Shot(string scale)
        {
            var shot = tmp.File($"demo-{scale}.png");
            var run = ChildProcess.RunGame(TimeSpan.FromMinutes(1), "--demo", "--frames", "60", "--render-scale", scale, "--screenshot", shot, "--data-dir", tmp.Path);
            Assert.True(run.Code == 0, run.ToString());
            return new Png(shot);
        }
        var full = Shot("1");
        var half = Shot("0.5");
        Assert.Equal((full.Width, full.Height), (half.Width, half.Height));
        int Diff(int x, int y)
        {
            var (a, b) = (full[x, y], half[x, y]);
            return Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
        }

        // The same view: the mean colour of each 16 x 16 block agrees (upside down or shifted, it would not). The
        // demo's smoke puffs are random, hence the 95th percentile.
        var blocks = new List<double>();
        for (int by = 0; by + 16 <= full.Height; by += 16)
            for (int bx = 0; bx + 16 <= full.Width; bx += 16)
            {
                double Mean(Png p, Func<(byte R, byte G, byte B), byte> channel)
                {
                    double sum = 0;
                    for (int y = by; y < by + 16; y++)
                        for (int x = bx; x < bx + 16; x++) sum += channel(p[x, y]);
                    return sum / 256;
                }
                blocks.Add(new Func<(byte R, byte G, byte B), byte>[] { c => c.R, c => c.G, c => c.B }.Max(ch => Math.Abs(Mean(full, ch) - Mean(half, ch))));
            }
        blocks.Sort();
        Assert.True(blocks[blocks.Count * 95 / 100] < 12, $"block colours differ by {blocks[blocks.Count * 95 / 100]:0.0} at the 95th percentile");

        // The outermost rows (sky at the top, ground at the bottom) as at full scale: a stretched lookup that wrapped
        // around would blend the opposite edge in.
        foreach (int y in new[] { 0, full.Height - 1 })
        {
            var row = Enumerable.Range(0, full.Width).Select(x => Diff(x, y)).Order().ToArray();
            Assert.True(row[row.Length / 2] <= 8, $"row {y} differs by {row[row.Length / 2]} (median)");
        }

        // The title is drawn after the scene at the window's own size: the same strongly yellow pixels.
        static bool Yellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 160 && c.B < 110;
        int both = 0, either = 0;
        for (int y = 40; y < 140; y++)
            for (int x = 400; x < 880; x++)
            {
                bool a = Yellow(full[x, y]), b = Yellow(half[x, y]);
                both += a && b ? 1 : 0;
                either += a || b ? 1 : 0;
            }
        Assert.True(either > 500, $"the title should show, {either} yellow pixels");
        Assert.True(both > 0.95 * either, $"the title's yellow pixels should match: {both} of {either}");
    }
}
