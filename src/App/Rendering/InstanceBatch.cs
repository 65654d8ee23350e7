using System.Numerics;

namespace Demolition.App.Rendering;

/// <summary>Instance matrices of one draw call, reused frame after frame (grows, never shrinks).</summary>
internal sealed class InstanceBatch
{
    public Matrix4x4[] Items = new Matrix4x4[64];
    public int Count;

    public void Clear() => Count = 0;

    public ref Matrix4x4 Append()
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        return ref Items[Count++];
    }
}
