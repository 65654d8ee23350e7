using System.Numerics;
using Raylib_cs;

namespace Demolition.App.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Draws each kind of effect once while the game loads, with no colour and no alpha so that no pixel changes:
    /// otherwise the first puff, decal or beam of a level pays in its frame for compiling the puff shader, for the
    /// driver's pixel code of each shader and blend state, and for this code's first calls (10-16 ms in the frame of
    /// the first shot). Done on the window and on an off-screen target like the one a lower render scale draws into,
    /// whose pixel format the driver compiles apart.
    /// </summary>
    private void WarmUpEffects()
    {
        var cam = new CameraMatrices(Matrix4x4.CreateScale(1f, 1f, -1f), CameraMatrices.Perspective(1f, 16f / 9f, 0.1f, 100f),
            Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, new Vector3(0, 1, 0));
        DrawEffectsOnce(cam);
        var target = Raylib.LoadRenderTexture(8, 8);
        if (target.Id != 0)
        {
            Raylib.BeginTextureMode(target);
            DrawEffectsOnce(cam);
            Raylib.EndTextureMode();
            Raylib.UnloadRenderTexture(target);
        }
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
