using System.Numerics;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineColor = Demolition.Engine.Rendering.Color;
using Image = Demolition.Engine.UI.Image;

namespace Demolition.App.Ui;

/// <summary>
/// Draws the 2-D layer over the scene: the world's UI canvases in drawing order (images with their sprites or flat
/// colour, fill amount, tint, raw images, texts, clip rectangles), then the host's own labels. Engine screen points
/// have their origin at the bottom-left; Raylib draws from the top-left, so y is flipped here. Needs a live window.
/// </summary>
internal sealed partial class UiRenderer : IDisposable
{
    private readonly UiFont _regular;
    private readonly UiFont _bold;
    private readonly UiTextureCache _textures = new();
    private Rect? _clip;
    private int _height;

    public UiRenderer()
    {
        _regular = new UiFont(FontLocator.Find());
        var boldPath = FontLocator.Find(bold: true);
        _bold = boldPath != null ? new UiFont(boldPath) : _regular;
        if (_regular.IsBuiltIn) EngineLog.Warning("No TrueType font was found (DejaVu Sans or Liberation Sans); texts use the built-in font.");
    }

    /// <summary>The TrueType font in use, or null for the built-in one.</summary>
    public string? FontPath => _regular.Path;

    /// <summary>Graphics drawn in the last frame (tests, benchmarks).</summary>
    public int LastItemCount { get; private set; }

    public int TextureCount => _textures.Count;

    public void Draw(World world, int width, int height)
    {
        _height = height;
        int items = 0;
        try
        {
            foreach (var batch in world.UI.BuildDrawList())
            {
                foreach (var item in batch.items)
                {
                    if (!item.IsVisible || item.Graphic.IsDestroyed) continue;
                    SetClip(item.Clip);
                    try { DrawItem(item); }
                    catch (Exception e) { EngineLog.Exception(e, $"drawing {item.Graphic.GetType().Name} on {item.Graphic.Node.Name}"); }
                    items++;
                }
            }
        }
        finally
        {
            SetClip(null);
        }
        LastItemCount = items;
        DrawLabels(world, width, height);
        _textures.EndFrame();
    }

    private void DrawItem(in UIDrawItem item)
    {
        switch (item.Graphic)
        {
            case Text text:
                DrawText(text, item);
                break;
            case Image or RawImage:
                DrawMesh(item, item.Texture);
                break;
            default:
                DrawMesh(item, null);
                break;
        }
    }

    /// <summary>
    /// Draws the item's triangles (screen pixels) with its texture, or untextured. The vertex colours carry the
    /// graphic's colour; the item colour is used instead so that button tints and group alpha always apply.
    /// </summary>
    private void DrawMesh(in UIDrawItem item, Demolition.Engine.UI.Texture2D? texture)
    {
        var verts = item.Vertices;
        var idx = item.Indices;
        if (verts.Length == 0 || idx.Length < 3) return;
        uint texId = Rlgl.GetTextureIdDefault();
        bool textured = false;
        if (texture != null)
        {
            var t = _textures.Get(texture);
            if (t.Id != 0)
            {
                texId = t.Id;
                textured = true;
            }
        }
        var c = ToRl(item.Color);
        // Raylib batches quads; a triangle goes as a quad with its last corner doubled. The texture is set before
        // and again after Begin, because a change of draw mode in Begin resets the batch's texture.
        Rlgl.CheckRenderBatchLimit(idx.Length / 3 * 4);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texId);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // Engine triangles wind counter-clockwise with y up; the flip makes them clockwise, and Raylib culls
            // back faces, so each triangle is sent in reverse.
            for (int k = 3; k >= 0; k--)
            {
                var v = verts[idx[i + Math.Min(k, 2)]];
                if (textured) Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
                else Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex2f(v.Position.X, _height - v.Position.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Clip rectangles are engine screen pixels, bottom-left origin, the same frame GL's scissor box uses.</summary>
    private void SetClip(Rect? clip)
    {
        if (clip == _clip) return;
        Rlgl.DrawRenderBatchActive();
        _clip = clip;
        if (clip is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        int x0 = (int)MathF.Floor(r.xMin), y0 = (int)MathF.Floor(r.yMin);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    internal static Color ToRl(EngineColor c) => Rendering.SceneRenderer.ToRl(c);

    public void Dispose()
    {
        _textures.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold.Dispose();
        _regular.Dispose();
    }
}
