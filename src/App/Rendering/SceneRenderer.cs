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
    /// <summary>Half the width of the sun's shadow box at most, in metres: debris flung far does not thin the shadows out.</summary>
    private const float MaxShadowRadius = 40f;
    private const int ShadowMapSize = 1024;
    private readonly LitShader _lit;
    private readonly LitShader _litCube;
    private readonly LitShader _litMerged;
    /// <summary>The face streams' cubes other than the ground, as <see cref="_litMerged"/> with its inputs packed (see <see cref="LitShaderSource.StreamVertex"/>).</summary>
    private readonly LitShader _litFaces;
    private readonly LitShader _litGround;
    private readonly PrimitiveMeshes _meshes;
    private readonly Texture2D _softTexture;
    private readonly Texture2D _ringTexture;
    private readonly Texture2D _beamTexture;
    private readonly ShadowMap _shadow;
    private readonly SceneTarget _target = new();
    /// <summary>
    /// Handed to the driver after each large pass (the sun's map, the held chunks, the loose pieces): a software
    /// rasteriser shades one pass on its threads while this thread sends the next, instead of all at the swap.
    /// </summary>
    internal GpuFlush Flush { get; } = new();
    private readonly SkyPass _sky = new();
    private bool _disposed;

    /// <summary>Instances drawn and draw calls issued in the last frame.</summary>
    public int LastInstanceCount { get; private set; }
    public int LastDrawCalls { get; private set; }
    public int LastParticleCount { get; private set; }

    /// <summary>Marks the end of each drawing part when set (--frame-parts).</summary>
    internal Hosting.FramePartTimer? Parts { get; set; }

    /// <summary>Splits collect and chunks into steps for a per-frame trace when set (benchmarks).</summary>
    internal FrameProbe? Probe
    {
        get => _held.Probe;
        set => _held.Probe = value;
    }

    public SceneRenderer()
    {
        _lit = new LitShader(LitShaderSource.Vertex, LitShaderSource.Fragment, instanced: true);
        _litCube = new LitShader(LitShaderSource.CubeVertex, LitShaderSource.FlatFragment, instanced: true);
        _litMerged = new LitShader(LitShaderSource.MergedVertex, LitShaderSource.SurfaceFragment, instanced: false);
        _litFaces = new LitShader(LitShaderSource.StreamVertex, LitShaderSource.StreamFragment, instanced: false);
        _litGround = new LitShader(LitShaderSource.GroundVertex, LitShaderSource.GroundFragment, instanced: false);
        _meshes = new PrimitiveMeshes();
        _softTexture = MakeRoundTexture(64, ring: false);
        _ringTexture = MakeRoundTexture(128, ring: true);
        _beamTexture = MakeBeamTexture(16, 64);
        _shadow = new ShadowMap(ShadowMapSize);
        WarmUp();
    }

    /// <summary>
    /// Draws the scene over the whole window of <paramref name="width"/> x <paramref name="height"/> pixels. Below a
    /// <paramref name="scale"/> of 1 it is shaded in an off-screen target that much smaller per side and stretched
    /// over the window; the camera's view is the same, so every screen point keeps its meaning.
    /// </summary>
    public void Draw(World world, int width, int height, float scale = 1f)
    {
        LastInstanceCount = LastDrawCalls = LastParticleCount = 0;
        var cam = world.MainCamera();
        if (cam == null)
        {
            Raylib.ClearBackground(new RlColor(24, 26, 30, 255));
            return;
        }
        var m = CameraMatrices.From(cam, height > 0 ? (float)width / height : 16f / 9f);
        // The pixels the scene will be drawn into, for finding which moving pieces are hidden (before the target is begun).
        (_viewWidth, _viewHeight) = _target.DrawSize(width, height, scale, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        CollectMeshes(world, m);
        Parts?.Mark(Hosting.FramePart.Collect);
        var sun = Sun(world);
        // The sun's map first: what is drawn to the screen before it would have to be finished before the switch.
        bool shadows = DrawShadowMap(sun.Direction);
        Probe?.Lap("s.end");
        Flush.Now();
        Probe?.Lap("s.flush");
        Parts?.Mark(Hosting.FramePart.Shadow);
        Probe?.Start();
        bool scaled = _target.Begin(width, height, scale, out int w, out int h);
        // The pixels the scene is drawn into (the viewport: the window's own when not scaled).
        (_drawWidth, _drawHeight) = scaled ? (w, h) : (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Probe?.Lap("y.target");
        DrawSky(m, cam.BackgroundColor, w, h);
        Probe?.Lap("y.sky");
        Parts?.Mark(Hosting.FramePart.Sky);

        // BeginMode3D pushes the projection and enables depth; the matrices are then replaced by ours.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 1, 0), 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(m.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(m.View));
        SetLighting(sun, m, cam.BackgroundColor, shadows);

        // The Z mirror of the view reverses winding on screen: the faces turned toward us are clockwise now.
        Rlgl.SetCullFace(0);
        DrawMeshes(m);
        Parts?.Mark(Hosting.FramePart.Meshes);
        Rlgl.DisableBackfaceCulling();
        DrawDecals(world, m);
        DrawParticles(world, m);
        DrawBeams(world, m);
        Rlgl.DrawRenderBatchActive();
        Parts?.Mark(Hosting.FramePart.Effects);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        if (!scaled) return;
        _target.End(width, height);
        Parts?.Mark(Hosting.FramePart.Upscale);
    }

    private int _drawWidth, _drawHeight;

    private readonly record struct SunLight(Vector3 Direction, Vector3 Color, Vector3 Ambient);

    /// <summary>The strongest directional light (or a default sun from above) and the sum of the ambient ones.</summary>
    private static SunLight Sun(World world)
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
        var color = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity : new Vector3(0.8f);
        return new SunLight(dir, color, ambient);
    }

    /// <summary>Renders the sun's depth map around the collected casters; false when there is nothing to shadow.</summary>
    private bool DrawShadowMap(Vector3 lightDir)
    {
        if (!_shadow.Ready || !float.IsFinite(_castMin.X)) return false;
        var centre = (_castMin + _castMax) * 0.5f;
        float radius = MathF.Min((_castMax - _castMin).Length() * 0.5f + 1.5f, MaxShadowRadius);
        _shadow.Fit(lightDir, centre, radius);
        DrawShadowCasters();
        _shadow.End();
        return true;
    }

    private void SetLighting(in SunLight sun, in CameraMatrices m, EngineColor sky, bool shadows)
    {
        var haze = Haze(sky);
        var fog = new Vector3(haze.R, haze.G, haze.B);
        foreach (var lit in (ReadOnlySpan<LitShader>)[_lit, _litCube, _litMerged, _litFaces, _litGround])
        {
            lit.SetFrame(sun.Direction, sun.Color, sun.Ambient, m.Position, fog, FogDensity);
            lit.SetShadows(shadows ? _shadow : null);
        }
    }

    /// <summary>The pale band at the horizon; distance fog fades toward it so the ground melts into the sky.</summary>
    /// <remarks>Scaled by the sky's brightness: a black background stays black.</remarks>
    private static EngineColor Haze(EngineColor sky) =>
        EngineColor.Lerp(sky, new EngineColor(0.93f, 0.92f, 0.88f), 0.45f * Math.Clamp(0.3f * sky.R + 0.5f * sky.G + 0.2f * sky.B, 0f, 1f));

    /// <summary>
    /// A sky with depth behind the scene: deep toward the zenith, the camera's background colour higher up, haze at
    /// the horizon (found by projecting a far point straight ahead at eye height), and haze below it. An opaque sky's
    /// bands cover the whole target, so only depth is cleared before them.
    /// </summary>
    private void DrawSky(in CameraMatrices m, EngineColor sky, int width, int height)
    {
        var haze = ToRl(Haze(sky));
        if (width <= 0 || height <= 0 || ToRl(sky).A < 255 || !_sky.Ready)
        {
            Raylib.ClearBackground(haze);
            if (width > 0 && height > 0) DrawSkyBands(m, sky, haze, width, height);
            return;
        }
        _sky.Clear(haze);
        _sky.Begin();
        DrawSkyBands(m, sky, haze, width, height, belowHorizon: false);
        SkyPass.End();
    }

    /// <param name="belowHorizon">Whether to draw the haze below the horizon too (false where the target was cleared to it).</param>
    private static void DrawSkyBands(in CameraMatrices m, EngineColor sky, RlColor haze, int width, int height, bool belowHorizon = true)
    {
        var flat = new Vector3(m.Forward.X, 0f, m.Forward.Z);
        flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var p = m.Project(m.Position + flat * 5000f, width, height);
        // Screen y from the top; looking far up or down the horizon leaves the screen and the bands follow it.
        float horizon = p.Z > 0 ? height - p.Y : (m.Forward.Y > 0 ? height * 2f : -height);
        var zenith = ToRl(new EngineColor(sky.R * 0.55f, sky.G * 0.7f, sky.B * 0.85f, sky.A));
        var mid = ToRl(sky);
        int h0 = (int)MathF.Round(horizon - height * 0.55f), h1 = (int)MathF.Round(horizon - height * 0.08f), h2 = (int)MathF.Round(horizon);
        if (h0 > 0) Raylib.DrawRectangle(0, 0, width, h0, zenith);
        Raylib.DrawRectangleGradientV(0, h0, width, Math.Max(1, h1 - h0), zenith, mid);
        Raylib.DrawRectangleGradientV(0, h1, width, Math.Max(1, h2 - h1), mid, haze);
        if (belowHorizon && h2 < height) Raylib.DrawRectangle(0, Math.Max(h2, 0), width, height - Math.Max(h2, 0), haze);
        Rlgl.DrawRenderBatchActive();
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
        _receivers.Dispose();
        _ground.Dispose();
        _still.Dispose();
        Raylib.UnloadTexture(_softTexture);
        Raylib.UnloadTexture(_ringTexture);
        Raylib.UnloadTexture(_beamTexture);
        _lit.Dispose();
        _litCube.Dispose();
        _litMerged.Dispose();
        _litFaces.Dispose();
        _litGround.Dispose();
        _shadow.Dispose();
        _target.Dispose();
        _sky.Dispose();
        if (_puff.Id != 0) Raylib.UnloadShader(_puff);
    }
}
