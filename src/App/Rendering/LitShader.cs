using System.Numerics;
using Raylib_cs;

namespace Demolition.App.Rendering;

/// <summary>One compiled lit shader with its material and the uniforms every frame sets. Needs a live GL context.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogDensity, _locUnlit;
    private readonly int _locLightVp, _locShadowOffset, _locShadows;
    private bool _depthPass;
    private Material _material;
    // Draws only depth (the sun's map): no lighting to run for texels whose colour nobody keeps.
    private readonly Shader _depthShader;
    private int _unlit = -1;
    private bool _disposed;

    public Shader Shader { get; }
    public Material Material => _material;

    /// <param name="instanced">Point the model matrix at the per-instance attribute.</param>
    public LitShader(string vertex, string fragment, bool instanced)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // A shader that fails to compile comes back as Raylib's default one, which must not be altered or unloaded.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || shader.Locs == null)
            throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 is needed)");
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        Shader = shader;
        _locLightDir = Raylib.GetShaderLocation(shader, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(shader, "ambientColor");
        _locViewPos = Raylib.GetShaderLocation(shader, "viewPosition");
        _locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        _locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        _locLightVp = Raylib.GetShaderLocation(shader, "lightVP");
        _locShadowOffset = Raylib.GetShaderLocation(shader, "shadowOffset");
        _locShadows = Raylib.GetShaderLocation(shader, "shadows");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _depthShader = Raylib.LoadShaderFromMemory(vertex, LitShaderSource.DepthFragment);
        if (_depthShader.Id == 0 || _depthShader.Id == Rlgl.GetShaderIdDefault() || _depthShader.Locs == null) _depthShader = shader;
        else if (instanced) _depthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depthShader, "instanceTransform");
    }

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, float fogDensity)
    {
        Raylib.SetShaderValue(Shader, _locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locFogDensity, fogDensity, ShaderUniformDataType.Float);
        SetUnlit(false);
    }

    /// <summary>
    /// Sun shadows for this frame: the depth of all casters goes in the material's first slot (the shader's
    /// texture0), or the default white texture when there is none. Off while the map itself is drawn, so it is never
    /// read and written at once.
    /// </summary>
    public void SetShadows(ShadowMap? map)
    {
        bool on = map is { Ready: true };
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[0].Texture = on ? map!.Depth : white;
        Raylib.SetShaderValue(Shader, _locShadows, on ? 1 : 0, ShaderUniformDataType.Int);
        if (!on) return;
        Raylib.SetShaderValueMatrix(Shader, _locLightVp, Matrix4x4.Transpose(map!.LightViewProjection));
        Raylib.SetShaderValue(Shader, _locShadowOffset, map.TexelWorld * 1.5f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// While on, every draw only writes depth (the sun's shadow map), the shadow maps are off (set them again after)
    /// and <see cref="SetUnlit"/> waits.
    /// </summary>
    public bool DepthPass
    {
        get => _depthPass;
        set
        {
            if (_depthPass == value) return;
            _depthPass = value;
            _unlit = -1;
            if (value)
            {
                // Drawing into a depth map the material still samples makes a software rasteriser finish its
                // queued work before every draw call.
                SetShadows(null);
                _material.Shader = _depthShader;
                if (_depthShader.Id == Shader.Id) Raylib.SetShaderValue(Shader, _locUnlit, 2, ShaderUniformDataType.Int);
            }
            else
            {
                _material.Shader = Shader;
                SetUnlit(false);
            }
        }
    }

    public void SetUnlit(bool unlit)
    {
        if (_depthPass) return;
        int flag = unlit ? 1 : 0;
        if (flag == _unlit) return;
        _unlit = flag;
        Raylib.SetShaderValue(Shader, _locUnlit, flag, ShaderUniformDataType.Int);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The shadow map belongs to its own owner: put the default texture back before the material goes.
        SetShadows(null);
        // Unloading the material also unloads its (non-default) shader.
        _material.Shader = Shader;
        Raylib.UnloadMaterial(_material);
        if (_depthShader.Id != Shader.Id) Raylib.UnloadShader(_depthShader);
    }
}
