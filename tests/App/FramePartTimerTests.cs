/*
 * Feeds a frame part timer four hand-made frames, with the wait for the GPU switched off, and
 * checks the text lines it reports for each label.
 */
using Demolition.App.Hosting;

namespace Demolition.App.Tests;

public class FramePartTimerTests
{
    [Fact]
    public void Parts_are_kept_per_label_in_frame_order_and_unlabelled_frames_are_dropped()
    {
        var timer = new FramePartTimer { WaitForGpu = false };
        // The label level=1 comes twice and must share one line, while the null frame must add
        // none, so four frames give two lines.
        foreach (var label in new[] { "level=1", null, "level=2", "level=1" })
        {
            timer.Begin();
            timer.Mark(FramePart.Update);
            timer.Mark(FramePart.Chunks);
            timer.Mark(FramePart.Present);
            timer.End(label);
        }
        var lines = timer.Lines().ToArray();
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("parts level=1 ", lines[0]);
        Assert.StartsWith("parts level=2 ", lines[1]);
        // Every part is listed, those a frame skipped as zero, in the order a frame runs them.
        var names = lines[0].Split(' ').Skip(4).Select(p => p[..p.IndexOf('=')]).ToArray();
        Assert.Equal(Enum.GetNames<FramePart>().Select(n => n.ToLowerInvariant()), names);
        Assert.Contains(" sky=0.0/0.0 ", lines[0]);
    }
}
