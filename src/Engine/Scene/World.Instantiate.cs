namespace Demolition.Engine.Scene;

public sealed partial class World
{
    /// <summary>
    /// Copies <paramref name="template"/> with its subtree and components and places the copy under
    /// <paramref name="parent"/> (or as a root), keeping the template's local pose. The copy shares no state with
    /// the template or other copies: each component is constructed anew and only its authored fields are copied
    /// (see <see cref="TreeCopy"/>); fields that refer to nodes or components inside the template refer to their
    /// copies, references to anything outside stay as they are.
    /// </summary>
    public Node Instantiate(Node template, Node? parent = null)
    {
        var copy = TreeCopy.Copy(template);

        // Attach the copy before anything of it runs, so Awake sees its final place.
        if (parent != null)
        {
            SetWorldDeep(copy, null);
            copy.SetParent(parent, false);
        }
        else Adopt(copy);
        return copy;
    }

    /// <summary>Copies at a world pose.</summary>
    public Node Instantiate(Node template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Node? parent = null)
    {
        var n = Instantiate(template, parent);
        n.Transform.Position = position;
        n.Transform.Rotation = rotation;
        return n;
    }

    private static void SetWorldDeep(Node n, World? w)
    {
        n.World = w;
        foreach (var c in n.ChildList) SetWorldDeep(c, w);
    }
}
