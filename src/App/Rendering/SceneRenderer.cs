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
    private readonly Shader _shader;
    private Material _material;
    private readonly PrimitiveMeshes _meshes;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogDensity, _locUnlit;
    private readonly Texture2D _softTexture;
    private readonly Texture2D _ringTexture;
    private bool _disposed;

    /// <summary>Instances drawn and draw calls issued in the last frame.</summary>
    public int LastInstanceCount { get; private set; }
    public int LastDrawCalls { get; private set; }
    public int LastParticleCount { get; private set; }

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        // A shader that fails to compile comes back as Raylib's default one, which must not be altered or unloaded.
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault() || _shader.Locs == null)
            throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 is needed)");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPosition");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _meshes = new PrimitiveMeshes();
        _softTexture = MakeRoundTexture(64, ring: false);
        _ringTexture = MakeRoundTexture(128, ring: true);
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

        // BeginMode3D pushes the projection and enables depth; the matrices are then replaced by ours.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(m.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(m.View));
        SetLighting(world, m, cam.BackgroundColor);

        // The Z mirror of the view reverses winding on screen: the faces turned toward us are clockwise now.
        Rlgl.SetCullFace(0);
        DrawMeshes(world, m);
        Rlgl.DisableBackfaceCulling();
        DrawDecals(world, m);
        DrawParticles(world, m);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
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
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        var color = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity : new Vector3(0.8f);
        Raylib.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, m.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogColor, new Vector3(sky.R, sky.G, sky.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogDensity, FogDensity, ShaderUniformDataType.Float);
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

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        Raylib.UnloadTexture(_softTexture);
        Raylib.UnloadTexture(_ringTexture);
        // Unloading the material also unloads its (non-default) shader.
        Raylib.UnloadMaterial(_material);
    }
}
