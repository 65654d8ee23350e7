using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace KestrelGame.Content.Levels;

/// <summary>Small helpers for building template nodes.</summary>
internal static class ContentNodes
{
    /// <summary>A detached or child node at a local pose, on the parent's layer.</summary>
    public static Node Child(Node parent, string name, Vector3 localPosition, Vector3? localEuler = null)
    {
        var n = new Node(name) { Layer = parent.Layer };
        n.SetParent(parent, false);
        n.Transform.LocalPosition = localPosition;
        if (localEuler is { } e) n.Transform.LocalEulerAngles = e;
        return n;
    }

    /// <summary>A child drawing a primitive of the given local size.</summary>
    public static Node Mesh(Node parent, string name, PrimitiveShape shape, Vector3 localPosition, Vector3 size, Color color, float gloss = 0.3f, Vector3? localEuler = null)
    {
        var n = Child(parent, name, localPosition, localEuler);
        n.Transform.LocalScale = size;
        n.AddComponent(new MeshRenderer { Shape = shape, Color = color, Gloss = gloss });
        return n;
    }
}
