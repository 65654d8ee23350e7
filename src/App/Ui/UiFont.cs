using System.Numerics;
using Demolition.Engine.Logging;
using Raylib_cs;

namespace Demolition.App.Ui;

/// <summary>
/// One typeface rasterised at a few pixel heights with a bilinear filter; text is drawn from the smallest atlas at
/// least as tall as asked and scaled down, so it reads well from small labels to titles. Falls back to Raylib's
/// built-in font when the file is missing or does not load. Needs a live window.
/// </summary>
internal sealed class UiFont : IDisposable
{
    private static readonly int[] s_sizes = [24, 48, 96, 160];
    private static readonly int[] s_codepoints = BuildCodepoints();

    private readonly List<(int Size, Font Font)> _atlases = new();

    public UiFont(string? path)
    {
        if (path != null)
        {
            foreach (var size in s_sizes)
            {
                var font = Raylib.LoadFontEx(path, size, s_codepoints, s_codepoints.Length);
                if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
                {
                    EngineLog.Warning($"The font {path} could not be loaded at {size} px.");
                    continue;
                }
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _atlases.Add((size, font));
            }
            if (_atlases.Count > 0) Path = path;
            else EngineLog.Warning($"The font {path} could not be loaded; using the built-in font.");
        }
    }

    /// <summary>The TrueType file in use, or null for the built-in font.</summary>
    public string? Path { get; }

    public bool IsBuiltIn => _atlases.Count == 0;

    /// <summary>Latin letters, digits and signs, and the Latin-1 supplement.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2606]);
        return list.ToArray();
    }

    private Font Pick(float pixels)
    {
        if (_atlases.Count == 0) return Raylib.GetFontDefault();
        foreach (var (size, font) in _atlases)
            if (size >= pixels) return font;
        return _atlases[^1].Font;
    }

    /// <summary>Space between glyphs: TrueType advances include it; the built-in font needs some.</summary>
    private float Spacing(float pixels) => IsBuiltIn ? pixels / 10f : 0f;

    public Vector2 Measure(string text, float pixels) => Raylib.MeasureTextEx(Pick(pixels), text, pixels, Spacing(pixels));

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/> (window pixels, y down).</summary>
    public void Draw(string text, Vector2 topLeft, float pixels, Color color) =>
        Raylib.DrawTextEx(Pick(pixels), text, topLeft, pixels, Spacing(pixels), color);

    public void Dispose()
    {
        foreach (var (_, font) in _atlases) Raylib.UnloadFont(font);
        _atlases.Clear();
    }
}
