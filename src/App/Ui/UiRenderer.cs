using System.Numerics;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Raylib_cs;

namespace Demolition.App.Ui;

/// <summary>
/// Draws the 2-D layer over the scene: for now the host's labels, in a TrueType font found on the machine (Raylib's
/// built-in font when there is none). Screen points are engine pixels, origin bottom-left. Needs a live window.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>Glyphs are rasterised at this height and scaled down when drawn smaller.</summary>
    private const int FontPixels = 64;
    private readonly Font _font;
    private readonly bool _ownsFont;

    public UiRenderer()
    {
        var path = FontLocator.Find();
        if (path != null)
        {
            var font = Raylib.LoadFontEx(path, FontPixels, null!, 0);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _font = font;
                _ownsFont = true;
                FontPath = path;
                return;
            }
            EngineLog.Warning($"The font {path} could not be loaded; using the built-in font.");
        }
        _font = Raylib.GetFontDefault();
    }

    /// <summary>The TrueType font in use, or null for the built-in one.</summary>
    public string? FontPath { get; }

    public void Draw(World world, int width, int height)
    {
        float scale = height / 720f;
        var labels = HostLabel.Live;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (string.IsNullOrEmpty(l.Text)) continue;
            float size = MathF.Max(6f, l.Size * scale);
            var center = new Vector2(l.Anchor.X * width + l.Offset.X * scale, l.Anchor.Y * height + l.Offset.Y * scale);
            DrawTextCentered(l.Text, center, size, Rendering.SceneRenderer.ToRl(l.Color), l.Shadow, height);
        }
    }

    /// <summary>Draws text centred on an engine screen point (bottom-left origin).</summary>
    public void DrawTextCentered(string text, Vector2 center, float size, Color color, bool shadow, int height)
    {
        float spacing = size / 24f;
        var extent = Raylib.MeasureTextEx(_font, text, size, spacing);
        var topLeft = new Vector2(center.X - extent.X / 2f, height - center.Y - extent.Y / 2f);
        if (shadow)
        {
            var off = new Vector2(MathF.Max(1f, size / 24f));
            Raylib.DrawTextEx(_font, text, topLeft + off, size, spacing, new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f)));
        }
        Raylib.DrawTextEx(_font, text, topLeft, size, spacing, color);
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
