using System.Numerics;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Demolition.App.Ui;

internal sealed partial class UiRenderer
{
    /// <summary>Line height as a multiple of the font size, as the engine's text layout estimates it.</summary>
    private const float LineHeight = 1.15f;

    /// <summary>
    /// Lays a text out with the real font in its node's screen rectangle: the block of lines is placed by the
    /// alignment, each line aligned left, centred or right inside it. Overflow is not clipped.
    /// </summary>
    private void DrawText(Text text, in UIDrawItem item)
    {
        var content = text.text;
        if (content.Length == 0) return;
        float px = text.fontSize * item.PixelsPerUnit;
        if (!(px >= 1f)) return;
        var font = text.fontStyle == FontStyle.Bold ? _bold : _regular;
        var lines = content.Split('\n');
        float lineHeight = px * LineHeight * text.lineSpacing;
        float blockWidth = 0;
        var widths = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            widths[i] = font.Measure(lines[i], px).X;
            blockWidth = MathF.Max(blockWidth, widths[i]);
        }
        var block = new Vector2(blockWidth, lineHeight * lines.Length);
        var origin = text.AlignedOrigin(item.ScreenRect, block);
        int col = (int)text.alignment % 3;
        var color = ToRl(item.Color);
        // The glyph box sits a little above the middle of the line box.
        float pad = (lineHeight - px) * 0.5f;
        for (int i = 0; i < lines.Length; i++)
        {
            float x = col switch { 0 => origin.X, 1 => origin.X + (blockWidth - widths[i]) * 0.5f, _ => origin.X + blockWidth - widths[i] };
            float topEngine = origin.Y + block.Y - i * lineHeight - pad;
            font.Draw(lines[i], new Vector2(MathF.Round(x), MathF.Round(_height - topEngine)), px, color);
        }
    }

    private void DrawLabels(World world, int width, int height)
    {
        float scale = height / 720f;
        var labels = HostLabel.LiveIn(world);
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (string.IsNullOrEmpty(l.Text)) continue;
            float size = MathF.Max(6f, l.Size * scale);
            var center = new Vector2(l.Anchor.X * width + l.Offset.X * scale, l.Anchor.Y * height + l.Offset.Y * scale);
            DrawTextCentered(l.Text, center, size, ToRl(l.Color), l.Shadow, height);
        }
    }

    /// <summary>Draws text centred on an engine screen point (bottom-left origin).</summary>
    public void DrawTextCentered(string text, Vector2 center, float size, Color color, bool shadow, int height)
    {
        var extent = _bold.Measure(text, size);
        var topLeft = new Vector2(center.X - extent.X / 2f, height - center.Y - extent.Y / 2f);
        if (shadow)
        {
            var off = new Vector2(MathF.Max(1f, size / 24f));
            _bold.Draw(text, topLeft + off, size, new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f)));
        }
        _bold.Draw(text, topLeft, size, color);
    }
}
