using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>
/// The UI of one world: the live canvases, their layout, the draw list and the pointer event system.
/// Each frame, before updates, the loop lays out the canvases, builds the draw list and delivers pointer events
/// (<see cref="World.Step"/>). A host draws what <see cref="BuildDrawList"/> returns after the frame.
/// </summary>
public sealed partial class UISystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private List<UICanvasBatch> _batches = new();
    private readonly VertexHelper _vh = new();

    internal UISystem(World world)
    {
        _world = world;
        EventSystem = new EventSystem(world, this);
    }

    public EventSystem EventSystem { get; }

    /// <summary>Raised for every button click that runs the button's listeners, just before they run (sound, analytics).</summary>
    public event Action<Button>? ButtonClicked;

    internal void RaiseButtonClicked(Button b)
    {
        try { ButtonClicked?.Invoke(b); }
        catch (Exception e) { Logging.EngineLog.Exception(e, $"click notice of {b.Node.Name}"); }
    }

    /// <summary>Live canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The draw list built last (by the frame's pointer step or by <see cref="BuildDrawList"/>).</summary>
    public IReadOnlyList<UICanvasBatch> LastDrawList => _batches;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Lays out every root canvas from the screen and everything below it.</summary>
    public void RefreshLayout()
    {
        foreach (var c in _canvases.ToArray())
        {
            if (!c.IsActiveAndEnabled || !c.isRootCanvas) continue;
            c.DriveRoot();
            c.Node.GetComponent<RectTransform>()?.ApplySubtree();
        }
    }

    /// <summary>
    /// Lays out and collects what to draw: one batch per sorting canvas, batches in drawing order (camera-space canvases
    /// first, then overlay canvases; within each, by sorting order, then by hierarchy order), items in drawing order.
    /// </summary>
    public IReadOnlyList<UICanvasBatch> BuildDrawList()
    {
        RefreshLayout();
        var batches = new List<(UICanvasBatch batch, int mode, int order, int[] path)>();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || !c.isSortingRoot) continue;
            var b = new UICanvasBatch(c);
            var start = c.Node.Parent != null ? CanvasGroup.Resolve(c.Node.Parent) : GroupState.Open;
            Collect(b, c.Node, c.Node, start, null, c, c.eventCamera);
            batches.Add((b, b.renderMode == RenderMode.ScreenSpaceCamera && b.camera != null ? 0 : 1, b.sortingOrder, HierarchyPath(c.Node)));
        }
        batches.Sort((a, b) =>
        {
            if (a.mode != b.mode) return a.mode.CompareTo(b.mode);
            if (a.order != b.order) return a.order.CompareTo(b.order);
            return ComparePaths(a.path, b.path);
        });
        _batches = batches.Select(x => x.batch).ToList();
        return _batches;
    }

    private void Collect(UICanvasBatch batch, Node node, Node root, GroupState group, Rect? clip, Canvas nearest, Camera? cam)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        if (node != root)
        {
            var own = node.GetComponent<Canvas>();
            if (own != null && own.Enabled)
            {
                if (own.overrideSorting) return; // drawn as its own batch
                nearest = own;
            }
        }
        foreach (var comp in node.Components)
        {
            if (comp is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
            group = g.ignoreParentGroups ? GroupState.Open.Combine(g) : group.Combine(g);
        }
        var rt = node.GetComponent<RectTransform>();
        var mask = node.GetComponent<RectMask2D>();
        if (mask != null && mask.Enabled && rt != null)
        {
            var r = ScreenRect(rt, cam);
            clip = clip.HasValue ? clip.Value.Intersect(r) : r;
        }
        if (rt != null)
            foreach (var comp in node.Components)
                if (comp is Graphic gr && gr.Enabled && !gr.IsDestroyed)
                    batch.items.Add(MakeItem(gr, rt, group, clip, nearest, cam));
        foreach (var child in node.Children) Collect(batch, child, root, group, clip, nearest, cam);
    }

    private UIDrawItem MakeItem(Graphic g, RectTransform rt, GroupState group, Rect? clip, Canvas nearest, Camera? cam)
    {
        var m = rt.Transform.LocalToWorld;
        var screen = ScreenRect(rt, cam);
        var c = g.color * g.tint;
        c = c with { A = c.A * group.Alpha };

        _vh.Clear();
        try { g.PopulateMesh(_vh); }
        catch (Exception e) { Logging.EngineLog.Exception(e, $"{g.GetType().Name} on {g.Node.Name} building its mesh"); _vh.Clear(); }
        var verts = new UIVertex[_vh.currentVertCount];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < verts.Length; i++)
        {
            var v = _vh.Vertices[i];
            var p = ToScreen(Vector3.Transform(new Vector3(v.Position, 0), m), cam);
            verts[i] = v with { Position = p, Color = v.Color with { A = v.Color.A * group.Alpha } };
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        var draw = verts.Length > 0 ? Rect.MinMax(minX, minY, maxX, maxY) : screen;
        var uv = new Rect(0, 0, 1, 1);
        if (g is Image img) uv = img.FilledPart(rt.rect, img.sprite?.uvRect ?? uv).uv;
        else if (g is RawImage raw) uv = raw.uvRect;

        var p0 = ToScreen(Vector3.Transform(Vector3.Zero, m), cam);
        var p1 = ToScreen(Vector3.Transform(Vector3.UnitX, m), cam);
        bool raycastable = g.raycastTarget && group.BlocksRaycasts && HasRaycaster(nearest);
        bool visible = verts.Length > 0 && c.A > 0;
        return new UIDrawItem(g, screen, draw, uv, c, clip, (p1 - p0).Length(), verts, _vh.Indices.ToArray(), visible, raycastable);
    }

    private static bool HasRaycaster(Canvas c)
    {
        foreach (var comp in c.Node.Components)
            if (comp is GraphicRaycaster r && r.Enabled && !r.IsDestroyed) return true;
        return false;
    }

    /// <summary>The raycast targets under a screen point, topmost first, from the last draw list built.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<RaycastResult>();
        for (int b = _batches.Count - 1; b >= 0; b--)
        {
            var items = _batches[b].items;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (!it.Raycastable || it.Graphic.IsDestroyed || !it.ScreenRect.Contains(screenPoint)) continue;
                if (it.Clip.HasValue && !it.Clip.Value.Contains(screenPoint)) continue;
                var canvas = it.Graphic.canvas;
                if (canvas == null || !it.Graphic.IsRaycastLocationValid(screenPoint, canvas.eventCamera)) continue;
                hits.Add(new RaycastResult(it.Graphic, canvas, screenPoint));
            }
        }
        return hits;
    }

    /// <summary>The topmost raycast target under a screen point, or none.</summary>
    public RaycastResult? Raycast(Vector2 screenPoint)
    {
        var all = RaycastAll(screenPoint);
        return all.Count > 0 ? all[0] : null;
    }

    WorldPhase IWorldSystem.Phases => WorldPhase.PointerEvents;

    void IWorldSystem.Step(WorldPhase phase, float deltaSeconds) => Step();

    internal void Step()
    {
        BuildDrawList();
        EventSystem.Process(_world.Input);
    }
}
