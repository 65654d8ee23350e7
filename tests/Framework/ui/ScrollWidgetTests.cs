/*
 * Checks ProgressBar, which passes its value and caption on to child graphics, and SizeToDragMode,
 * which enables scrolling along the axes where the content outgrows its viewport. The tests set
 * the target properties to values that differ from the expected ones, so a missing or an extra
 * write shows up. The logging test changes process-wide log state and restores it in a finally
 * block.
 */
using System.Numerics;
using Demolition.Engine.Logging;
using Demolition.Engine.UI;
using KestrelBasic.Diagnostics;
using KestrelBasic.UI;

namespace Demolition.Framework.Tests.UI;

public class ScrollWidgetTests
{
    [Fact]
    public void ProgressBar_applies_its_first_value_and_then_only_changes()
    {
        using var f = new WidgetFixture();
        var node = f.Box("bar", 300, 20);
        var bar = node.AddComponent<ProgressBar>();
        var fill = f.Box("fill", 300, 20, node).AddComponent<Image>();
        fill.sprite = f.Digits[0];
        bar._value = fill;
        // The fill starts away from 0, so the first assignment of 0 has a visible effect even
        // though it matches a float's default.
        fill.fillAmount = 0.7f;
        bar.Progress = 0;
        Assert.Equal(0, fill.fillAmount);
        bar.Progress = 0.5f;
        fill.fillAmount = 0.9f; // a second equal assignment must not touch the image
        bar.Progress = 0.5f;
        Assert.Equal(0.9f, fill.fillAmount);
        // No caption is assigned yet, so this call must get by without one.
        bar.SetText("50%");
        bar._num = f.Box("caption", 100, 20, node).AddComponent<Text>();
        bar.SetText("50%");
        Assert.Equal("50%", bar._num.text);
        f.World.Destroy(node);
        f.Frame();
        // Destroying the bar also lets go of the fill image's sprite.
        Assert.Null(fill.sprite);
    }

    [Theory]
    // content w, h; view w, h → horizontal, vertical
    [InlineData(500, 300, 400, 600, true, false)]
    [InlineData(400, 600, 400, 600, false, false)]
    [InlineData(100, 2000, 400, 600, false, true)]
    [InlineData(900, 900, 400, 600, true, true)]
    public void SizeToDragMode_turns_on_dragging_only_along_axes_where_the_content_is_larger(float cw, float ch, float vw, float vh, bool h, bool v)
    {
        using var f = new WidgetFixture();
        var view = f.Box("view", vw, vh);
        var scroll = view.AddComponent<ScrollRect>();
        var mid = f.Box("viewport", vw, vh, view);
        var content = f.Box("content", 10, 10, mid);
        scroll.content = content.GetComponent<RectTransform>();
        // Both flags start as the opposite of the expected result, so neither can pass without
        // being written.
        scroll.horizontal = !h;
        scroll.vertical = !v;
        var mode = content.AddComponent<SizeToDragMode>();
        f.Frame();
        Assert.Same(scroll, mode.scrollRect);
        Assert.Equal((false, false), (scroll.horizontal, scroll.vertical));

        content.GetComponent<RectTransform>()!.sizeDelta = new Vector2(cw, ch);
        // No frame runs after the resize: the size change itself updates the flags. Equal sizes
        // count as fitting, so 400 by 600 in a view of the same size drags along neither axis.
        Assert.Equal((h, v), (scroll.horizontal, scroll.vertical));
    }

    [Fact]
    public void SizeToDragMode_without_a_scroll_view_logs_each_size_change()
    {
        using var f = new WidgetFixture();
        var lines = new List<string>();
        // The list is locked because a threaded log event may call the handler from another
        // thread.
        void OnLog(string text, string stack, LogLevel level) { lock (lines) lines.Add(text); }
        EngineLog.MessageReceivedThreaded += OnLog;
        uint before = XDebug.curState;
        // The message is printed under this log key, so the key has to be on before the component
        // is added.
        XDebug.SetLogActive(SizeToDragMode.LogKey);
        try
        {
            var content = f.Box("content", 10, 10);
            content.AddComponent<SizeToDragMode>();
            f.Frame();
            Assert.DoesNotContain(lines, l => l.Contains("scrollRect is null"));
            content.GetComponent<RectTransform>()!.sizeDelta = new Vector2(20, 10);
            content.GetComponent<RectTransform>()!.sizeDelta = new Vector2(30, 10);
            Assert.Equal(2, lines.Count(l => l.EndsWith("] scrollRect is null")));
        }
        finally
        {
            XDebug.SetLogActive(before);
            EngineLog.MessageReceivedThreaded -= OnLog;
        }
    }
}
