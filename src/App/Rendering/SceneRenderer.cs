using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Raylib_cs;
using EngineColor = Demolition.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Demolition.App.Rendering;

/// <summary>
/// Draws a world from its main camera: sky colour, every live mesh renderer in instanced batches (one draw call per
/// shape and kind), projector decals and particles. Needs a live window; main thread.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const float FogDensity = 0.007f;
    private readonly LitShader _lit;
    private readonly LitShader _litCube;
    private readonly LitShader _litMerged;
    private readonly PrimitiveMeshes _meshes;
    private readonly Texture2D _softTexture;
    private readonly Texture2D _ringTexture;
    private readonly Texture2D _beamTexture;
    private readonly Texture2D _grainTexture;
    private Vector3 _sunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    private bool _disposed;

    /// <summary>Instances drawn and draw calls issued in the last frame.</summary>
    public int LastInstanceCount { get; private set; }
    public int LastDrawCalls { get; private set; }
    public int LastParticleCount { get; private set; }

    public SceneRenderer()
    {
        _grainTexture = MaterialGrain.Create(256);
        _lit = new LitShader(LitShaderSource.Vertex, LitShaderSource.Fragment, instanced: true, _grainTexture);
        _litCube = new LitShader(LitShaderSource.CubeVertex, LitShaderSource.FlatFragment, instanced: true, _grainTexture);
        _litMerged = new LitShader(LitShaderSource.MergedVertex, LitShaderSource.Fragment, instanced: false, _grainTexture);
        _meshes = new PrimitiveMeshes();
        _softTexture = MakeRoundTexture(64, ring: false);
        _ringTexture = MakeRoundTexture(128, ring: true);
        _beamTexture = MakeBeamTexture(16, 64);
    }

    public void Draw(World world, int width, int height)
    {
        LastInstanceCount = LastDrawCalls = LastParticleCount = 0;
        var cam = world.MainCamera();
        if (cam == null)
        {
            Raylib.ClearBackground(new RlColor(24, 26, 30, 255));
            return;
        }
        Raylib.ClearBackground(ToRl(cam.BackgroundColor));
        var m = CameraMatrices.From(cam, height > 0 ? (float)width / height : 16f / 9f);
        if (cam.SkyGradient) DrawSky(m, cam.BackgroundColor, width, height);

        // BeginMode3D pushes the projection and enables depth; the matrices are then replaced by ours.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 1, 0), 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(m.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(m.View));
        SetLighting(world, m, cam.BackgroundColor);

        // The Z mirror of the view reverses winding on screen: the faces turned toward us are clockwise now.
        Rlgl.SetCullFace(0);
        DrawMeshes(world, m);
        Rlgl.DisableBackfaceCulling();
        DrawContactShadows(world, m, _sunDirection);
        DrawDecals(world, m);
        DrawParticles(world, m);
        DrawBeams(world, m);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The sky: deeper blue toward the zenith, paling to the background colour (the fog's) at the horizon, whose
    /// place on the screen follows the camera's pitch.
    /// </summary>
    private static void DrawSky(in CameraMatrices m, EngineColor horizon, int width, int height)
    {
        var flat = new Vector3(m.Forward.X, 0, m.Forward.Z);
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        var p = m.Project(m.Position + Vector3.Normalize(flat) * 500f, width, height);
        // Screen y grows downward for 2-D drawing; Project's origin is bottom-left.
        int horizonY = Math.Clamp((int)(height - p.Y), 0, height);
        var zenith = new EngineColor(horizon.R * 0.45f, horizon.G * 0.62f, MathF.Min(1f, horizon.B * 1.02f));
        var top = EngineColor.Lerp(zenith, horizon, 0.15f);
        if (horizonY > 0) Raylib.DrawRectangleGradientV(0, 0, width, horizonY, ToRl(top), ToRl(EngineColor.Lerp(horizon, EngineColor.White, 0.18f)));
        if (horizonY < height) Raylib.DrawRectangle(0, horizonY, width, height - horizonY, ToRl(horizon));
    }

    private void SetLighting(World world, in CameraMatrices m, EngineColor sky)
    {
        Light? sun = null;
        var ambient = Vector3.Zero;
        bool anyAmbient = false;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind == LightKind.Ambient)
            {
                ambient += new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
                anyAmbient = true;
            }
            else if (sun == null || l.Intensity > sun.Intensity) sun = l;
        }
        if (!anyAmbient) ambient = new Vector3(0.36f, 0.38f, 0.42f);
        var dir = sun != null ? sun.Transform.Forward : Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -new Vector3(0, 1, 0);
        _sunDirection = dir;
        var color = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity : new Vector3(0.8f);
        var fog = new Vector3(sky.R, sky.G, sky.B);
        _lit.SetFrame(dir, color, ambient, m.Position, fog, FogDensity);
        _litCube.SetFrame(dir, color, ambient, m.Position, fog, FogDensity);
        _litMerged.SetFrame(dir, color, ambient, m.Position, fog, FogDensity);
    }

    internal static RlColor ToRl(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A white disc whose alpha falls off softly toward the rim, or a ring with a clear centre.</summary>
    private static Texture2D MakeRoundTexture(int size, bool ring)
    {
        var image = Raylib.GenImageColor(size, size, new RlColor(255, 255, 255, 0));
        float half = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = new Vector2(x + 0.5f - half, y + 0.5f - half).Length() / half;
                float a = ring
                    ? Math.Clamp(1f - MathF.Abs(d - 0.8f) / 0.12f, 0f, 1f) + (d < 0.12f ? 1f - d / 0.12f : 0f)
                    : MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 1.5f);
                Raylib.ImageDrawPixel(ref image, x, y, new RlColor((byte)255, (byte)255, (byte)255, ToByte(Math.Clamp(a, 0f, 1f))));
            }
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>White across the middle, falling off softly to both long edges (v runs across the strip).</summary>
    private static Texture2D MakeBeamTexture(int length, int across)
    {
        var image = Raylib.GenImageColor(length, across, new RlColor(255, 255, 255, 0));
        for (int y = 0; y < across; y++)
        {
            float d = MathF.Abs((y + 0.5f) / across * 2f - 1f);
            byte a = ToByte(MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 1.6f));
            for (int x = 0; x < length; x++) Raylib.ImageDrawPixel(ref image, x, y, new RlColor((byte)255, (byte)255, (byte)255, a));
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        _held.Dispose();
        _faces.Dispose();
        Raylib.UnloadTexture(_softTexture);
        Raylib.UnloadTexture(_ringTexture);
        Raylib.UnloadTexture(_beamTexture);
        _lit.Dispose();
        _litCube.Dispose();
        _litMerged.Dispose();
        Raylib.UnloadTexture(_grainTexture);
    }
}
