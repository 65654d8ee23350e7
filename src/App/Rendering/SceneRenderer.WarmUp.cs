using System.Numerics;
using Demolition.Engine.Rendering;
using Raylib_cs;
using EngineColor = Demolition.Engine.Rendering.Color;

namespace Demolition.App.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Draws each kind of effect once while the game loads, with no colour and no alpha so that no pixel changes:
    /// otherwise the first puff, decal or beam of a level pays in its frame for compiling the puff shader, for the
    /// driver's pixel code of each shader and blend state, and for this code's first calls (10-16 ms in the frame of
    /// the first shot). Then the sky, a mesh with each lit shader and the effects are drawn into a target like the one
    /// a render scale below 1 draws into, whose pixel format the driver compiles apart; the window is cleared after.
    /// </summary>
    private void WarmUp()
    {
        var cam = new CameraMatrices(Matrix4x4.CreateScale(1f, 1f, -1f), CameraMatrices.Perspective(1f, 16f / 9f, 0.1f, 100f),
            Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, new Vector3(0, 1, 0));
        DrawEffectsOnce(cam);
        _target.WarmUp((w, h) =>
        {
            DrawSky(cam, new EngineColor(0.5f, 0.6f, 0.8f), w, h);
            DrawLitOnce(cam);
            DrawEffectsOnce(cam);
        });
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
    }

    /// <summary>A cube drawn through each of the scene's lit paths: face stream, ground, instanced shapes and corner cubes.</summary>
    private unsafe void DrawLitOnce(in CameraMatrices cam)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 1, 0), 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.View));
        var sun = new SunLight(Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f)), new Vector3(0.8f), new Vector3(0.36f, 0.38f, 0.42f));
        SetLighting(sun, cam, new EngineColor(0.5f, 0.6f, 0.8f), shadows: _shadow.Ready);
        Rlgl.SetCullFace(0);
        var at = Matrix4x4.CreateTranslation(0, 0, 5);
        foreach (var stream in (ReadOnlySpan<CubeFaceStream>)[_faces, _ground])
        {
            stream.Add(at, Vector3.Zero, Rgba(new EngineColor(0.5f, 0.5f, 0.5f), 0f), 0);
            stream.Draw(stream == _ground ? _litGround : _litFaces);
            stream.Clear();
        }
        var one = Matrix4x4.Transpose(at);
        one.M41 = one.M42 = one.M43 = 0.5f;
        one.M44 = 255f;
        Raylib.DrawMeshInstanced(_meshes[PrimitiveShape.Sphere], _lit.Material, &one, 1);
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMeshInstanced(_meshes.CornerCube, _litCube.Material, &one, 1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    private void DrawEffectsOnce(in CameraMatrices cam)
    {
        var none = new Raylib_cs.Color(0, 0, 0, 0);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 1, 0), 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.View));
        Rlgl.DisableBackfaceCulling();
        var a = new Vector3(-1, -1, 5);
        var b = new Vector3(1, -1, 5);
        var c = new Vector3(1, 1, 5);
        var d = new Vector3(-1, 1, 5);
        // Decals, as DrawDecals draws them.
        Rlgl.DisableDepthMask();
        Quad(_softTexture, a, b, c, d, none);
        Quad(_ringTexture, a, b, c, d, none);
        Rlgl.DrawRenderBatchActive();
        // Blended and added puffs, enough of them for every step of the sort.
        const int puffs = 40;
        for (int i = 0; i < puffs; i++)
        {
            _billboards[i] = new Billboard { Position = new Vector3(0, 0, 5 + i % 7), Size = 1f, Color = none, Additive = i % 2 == 1 };
            _sortKeys[i] = -(5 + i % 7);
            _order[i] = i;
        }
        DrawCollectedParticles(cam, puffs);
        // A beam, as DrawBeams draws it.
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Quad(_beamTexture, a, b, c, d, none);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }
}
