using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>
/// Something drawn on a canvas over its node's rectangle. Draw order is hierarchy order within a canvas (later on top);
/// pointer raycasts hit the topmost graphic with <see cref="raycastTarget"/> set.
/// The colour drawn is <see cref="color"/> times <see cref="tint"/> (set by buttons), with the alpha of the enclosing
/// canvas groups multiplied in.
/// </summary>
public abstract class Graphic : Component
{
    private static readonly Rect FullUv = new(0, 0, 1, 1);

    public Color color = Color.White;
    public bool raycastTarget = true;
    /// <summary>Records whether the graphic asked for the older mesh path; the engine has one mesh path, so this is informational.</summary>
    protected bool useLegacyMeshGeneration = true;

    public bool usesLegacyMeshGeneration => useLegacyMeshGeneration;

    /// <summary>
    /// The vertices and indices of this graphic's last draw item: the next one shares them when equal, so an
    /// unchanged graphic allocates nothing per frame. Never written once handed out.
    /// </summary>
    [RunTimeState] internal UIVertex[]? drawnVertices;
    [RunTimeState] internal int[]? drawnIndices;

    /// <summary>Multiplied into <see cref="color"/> when drawn; a button's transition colour.</summary>
    [field: RunTimeState] public Color tint { get; internal set; } = Color.White;

    public RectTransform rectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas at or above this node, or none.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var n = Node; n != null; n = n.Parent)
            {
                var c = n.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    protected override void Awake()
    {
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>();
    }

    /// <summary>Fills <paramref name="vh"/> with this graphic's triangles in local units; no vertices means nothing is drawn.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.AddQuad(rectTransform.rect, color * tint, FullUv);
    }

    /// <summary>Whether a pointer at this screen point hits the graphic, once it is known to be inside its rectangle.</summary>
    public virtual bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>The mesh as the renderer should draw it, in local units.</summary>
    public void PopulateMesh(VertexHelper vh) => OnPopulateMesh(vh);

    /// <summary>Sets the graphic's size to its content's natural size (a sprite's pixels, a text's estimate).</summary>
    public virtual void SetNativeSize() { }
}
