using System.Numerics;
using Raylib_cs;

namespace Demolition.App.Rendering;

/// <summary>
/// Draws a run of meshes held in world space (the model matrix is the identity) with one material: the shader, its
/// matrices and its textures are set once in <see cref="Begin"/>, then each mesh costs a vertex array bind and a draw.
/// The window library's own mesh draw sets all of that again for every mesh, which a software rasteriser pays for on
/// every call (tens of microseconds: most of the cost of a chunk facing of a few dozen quads). Main thread; nothing
/// else may draw between <see cref="Begin"/> and <see cref="End"/>.
/// </summary>
internal static unsafe class MeshRun
{
    /// <summary>Texture slots of a material (the window library's fixed count).</summary>
    private const int MaterialMaps = 12;

    /// <summary>Binds the material's shader with the current view and projection, and its textures.</summary>
    public static void Begin(in Material material)
    {
        var shader = material.Shader;
        Rlgl.EnableShader(shader.Id);
        int* locs = shader.Locs;
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Set(locs[(int)ShaderLocationIndex.MatrixView], view);
        Set(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        Set(locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Identity);
        Set(locs[(int)ShaderLocationIndex.MatrixNormal], Matrix4x4.Identity);
        Set(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(view, projection));
        for (int i = 0; i < MaterialMaps; i++)
        {
            uint id = material.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            int slot = i;
            int loc = locs[(int)ShaderLocationIndex.MapAlbedo + i];
            if (loc != -1) Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>Draws the first <paramref name="triangles"/> triangles of an uploaded, indexed mesh.</summary>
    public static void Draw(in Mesh mesh, int triangles)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, triangles * 3, null);
    }

    /// <summary>Unbinds what <see cref="Begin"/> bound.</summary>
    public static void End(in Material material)
    {
        for (int i = 0; i < MaterialMaps; i++)
        {
            if (material.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    private static void Set(int loc, in Matrix4x4 m)
    {
        if (loc != -1) Rlgl.SetUniformMatrix(loc, m);
    }
}
