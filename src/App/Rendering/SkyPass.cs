using Raylib_cs;

namespace Demolition.App.Rendering;

/// <summary>
/// How the sky's bands are drawn: the frame clears colour and depth in one command, and the bands over it are written
/// as they are, without blending, depth or a texture lookup (the library's own shader samples a white texel for every
/// pixel). Needs a live GL context; main thread.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    private const string ColourFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private const uint DepthBufferBit = 0x100, ColorBufferBit = 0x4000;
    private Shader _shader;
    private bool _tried;
    private delegate* unmanaged<uint, void> _clear;

    /// <summary>False where the shader or the GL clear cannot be had: then the caller clears colour and depth itself.</summary>
    public bool Ready
    {
        get
        {
            if (!_tried)
            {
                _tried = true;
                _clear = (delegate* unmanaged<uint, void>)GladEntry.Find("glClear");
                var shader = Raylib.LoadShaderFromMemory(null, ColourFragment);
                if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) _shader = shader;
            }
            return _clear != null && _shader.Id != 0;
        }
    }

    /// <summary>Clears depth and colour at once (the colour to <paramref name="color"/>): one command for the whole target.</summary>
    public void Clear(Raylib_cs.Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        _clear(DepthBufferBit | ColorBufferBit);
    }

    /// <summary>Starts the bands; the 3D scene after them turns the depth test back on.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Raylib.BeginShaderMode(_shader);
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
