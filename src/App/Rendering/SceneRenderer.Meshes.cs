using System.Numerics;
using Demolition.Engine.Rendering;
using Raylib_cs;
using World = Demolition.Engine.Scene.World;

namespace Demolition.App.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    // One batch per (shape, unlit, blended): index = shape * 4 + unlit + 2 * blended.
    private readonly InstanceBatch[] _batches = CreateBatches();

    private static InstanceBatch[] CreateBatches()
    {
        var b = new InstanceBatch[PrimitiveMeshes.ShapeCount * 4];
        for (int i = 0; i < b.Length; i++) b[i] = new InstanceBatch();
        return b;
    }

    private void DrawMeshes(World world, in CameraMatrices cam)
    {
        foreach (var b in _batches) b.Clear();
        var frustum = Frustum.From(cam.ViewProjection);
        var set = world.MeshRenderers;
        for (int i = 0; i < set.Count; i++)
        {
            var r = set[i];
            var c = r.Color;
            if (c.A <= 0.002f) continue;
            var shape = r.Shape;
            if ((uint)shape >= PrimitiveMeshes.ShapeCount) continue;
            var node = r.Node.Transform.LocalToWorld;
            float scaleSq = MathF.Max(new Vector3(node.M11, node.M12, node.M13).LengthSquared(),
                MathF.Max(new Vector3(node.M21, node.M22, node.M23).LengthSquared(), new Vector3(node.M31, node.M32, node.M33).LengthSquared()));
            if (!frustum.SphereVisible(node.Translation, RenderRaycast.BoundRadius(shape) * MathF.Sqrt(scaleSq))) continue;

            var model = _meshes.TryGetLocal(shape, out var local) ? local * node : node;
            bool blended = c.A < 0.998f;
            int key = (int)shape * 4 + (r.Unlit ? 1 : 0) + (blended ? 2 : 0);
            ref var slot = ref _batches[key].Append();
            slot = Matrix4x4.Transpose(model);
            // The bottom row of Raylib's matrix (unused by an affine transform) carries the colour; see LitShaderSource.
            slot.M41 = c.R;
            slot.M42 = c.G;
            slot.M43 = c.B;
            slot.M44 = MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f) + Math.Clamp(r.Gloss, 0f, 0.998f) * 0.5f;
        }

        DrawBatches(blended: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawBatches(blended: true);
        Rlgl.EnableDepthMask();
    }

    private void DrawBatches(bool blended)
    {
        for (int shape = 0; shape < PrimitiveMeshes.ShapeCount; shape++)
        {
            for (int unlit = 0; unlit < 2; unlit++)
            {
                var batch = _batches[shape * 4 + unlit + (blended ? 2 : 0)];
                if (batch.Count == 0) continue;
                int flag = unlit;
                Raylib.SetShaderValue(_shader, _locUnlit, flag, ShaderUniformDataType.Int);
                fixed (Matrix4x4* p = batch.Items)
                    Raylib.DrawMeshInstanced(_meshes[(PrimitiveShape)shape], _material, p, batch.Count);
                LastInstanceCount += batch.Count;
                LastDrawCalls++;
            }
        }
    }
}
