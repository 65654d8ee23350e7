using System.Numerics;
using Raylib_cs;

namespace Demolition.App.Rendering;

/// <summary>
/// An off-screen colour and depth target a fraction of the window's size: the 3D scene is drawn into it and then
/// stretched over the window with bilinear filtering, so fewer pixels are shaded. Re-created when the size it needs
/// changes (a new scale, a resized window). Needs a live GL context; main thread.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    private RenderTexture2D _target;
    private Shader _copy;
    private bool _failed;

    /// <summary>
    /// The pixels <see cref="Begin"/> will draw the scene into for these arguments: the target's, or the window's own
    /// render size (as big as <paramref name="renderWidth"/> x <paramref name="renderHeight"/>) when it draws on the window.
    /// </summary>
    public (int Width, int Height) DrawSize(int width, int height, float scale, int renderWidth, int renderHeight)
    {
        if (!(scale < 1f) || _failed) return (renderWidth, renderHeight);
        var (w, h) = SizeFor(width, height, scale);
        return w >= width && h >= height ? (renderWidth, renderHeight) : (w, h);
    }

    /// <summary>The target's size in pixels, 0 while there is none.</summary>
    public int Width => _target.Id != 0 ? _target.Texture.Width : 0;
    public int Height => _target.Id != 0 ? _target.Texture.Height : 0;

    /// <summary>The target's size for a window of <paramref name="width"/> x <paramref name="height"/> at <paramref name="scale"/> (at least 1 x 1).</summary>
    public static (int Width, int Height) SizeFor(int width, int height, float scale) =>
        (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>
    /// Starts drawing into the target when <paramref name="scale"/> is below 1 and returns true with its size; at full
    /// scale (or when the target cannot be made) returns false with the window's size, and drawing stays on the window.
    /// </summary>
    public bool Begin(int width, int height, float scale, out int targetWidth, out int targetHeight)
    {
        (targetWidth, targetHeight) = (width, height);
        if (!(scale < 1f) || _failed) return false;
        var (w, h) = SizeFor(width, height, scale);
        if (w >= width && h >= height) return false;
        if (w != Width || h != Height)
        {
            Release();
            _target = Raylib.LoadRenderTexture(w, h);
            if (_target.Id == 0 || !Raylib.IsRenderTextureValid(_target))
            {
                // Drawn at full size from now on; a renderer that cannot make a target would fail every frame.
                Release();
                _failed = true;
                return false;
            }
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            // Clamped: a bilinear lookup at the window's edge would otherwise blend in the opposite edge.
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(_target);
        (targetWidth, targetHeight) = (w, h);
        return true;
    }

    /// <summary>Ends drawing into the target and stretches it over the window, replacing what the window held.</summary>
    public void End(int width, int height)
    {
        Raylib.EndTextureMode();
        // Replaced, not blended, and by a shader that only copies (the default one also multiplies by two colours).
        Rlgl.DisableColorBlend();
        if (_copy.Id == 0) _copy = Raylib.LoadShaderFromMemory(null, CopyFragment);
        Raylib.BeginShaderMode(_copy);
        var source = new Rectangle(0, 0, Width, -Height); // the target's rows run bottom-up
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The target's colour, opaque: its alpha is not 1 where see-through things were drawn over the scene.</summary>
    private const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;

    /// <summary>
    /// Draws <paramref name="scene"/> once into a tiny target and stretches it over a corner of the window, then lets
    /// the target go: the driver compiles its pixel code for the target's format and the copy, which the first frame
    /// drawn below full scale would otherwise pay for (some 15-20 ms at once).
    /// </summary>
    public void WarmUp(Action<int, int> scene)
    {
        if (!Begin(16, 16, 0.5f, out int w, out int h)) return;
        scene(w, h);
        End(16, 16);
        Release();
    }

    private void Release()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }

    public void Dispose()
    {
        Release();
        // A shader that failed to build is the library's default one, which is not ours to unload.
        if (_copy.Id != 0 && _copy.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_copy);
        _copy = default;
    }
}
