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
    private UIVertex[] _verts = new UIVertex[16];
    private readonly List<(UICanvasBatch batch, int mode, int order, int[] path)> _sorting = new();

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
        var batches = _sorting;
        batches.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || !c.isSortingRoot) continue;
            var b = new UICanvasBatch(c);
            // As many items as last time: the list is not grown item by item every frame.
            b.items.Capacity = c.lastItemCount;
            var start = c.Node.Parent != null ? CanvasGroup.Resolve(c.Node.Parent) : GroupState.Open;
            Collect(b, c.Node, c.Node, start, null, c, c.eventCamera);
            c.lastItemCount = b.items.Count;
            batches.Add((b, b.renderMode == RenderMode.ScreenSpaceCamera && b.camera != null ? 0 : 1, b.sortingOrder, HierarchyPath(c.Node)));
        }
        batches.Sort(static (a, b) =>
        {
            if (a.mode != b.mode) return a.mode.CompareTo(b.mode);
            if (a.order != b.order) return a.order.CompareTo(b.order);
            return ComparePaths(a.path, b.path);
        });
        var list = new List<UICanvasBatch>(batches.Count);
        foreach (var x in batches) list.Add(x.batch);
        batches.Clear();
        _batches = list;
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
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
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
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed)
                    batch.items.Add(MakeItem(gr, rt, group, clip, nearest, cam));
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Collect(batch, children[i], root, group, clip, nearest, cam);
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
        int count = _vh.currentVertCount;
        if (_verts.Length < count) _verts = new UIVertex[Math.Max(count, _verts.Length * 2)];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            var v = _vh.Vertices[i];
            var p = ToScreen(Vector3.Transform(new Vector3(v.Position, 0), m), cam);
            _verts[i] = v with { Position = p, Color = v.Color with { A = v.Color.A * group.Alpha } };
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        var verts = g.drawnVertices = Shared(g.drawnVertices, _verts.AsSpan(0, count));
        var indices = g.drawnIndices = Shared(g.drawnIndices, _vh.IndexSpan);
        var draw = verts.Length > 0 ? Rect.MinMax(minX, minY, maxX, maxY) : screen;
        var uv = new Rect(0, 0, 1, 1);
        if (g is Image img) uv = img.FilledPart(rt.rect, img.sprite?.uvRect ?? uv).uv;
        else if (g is RawImage raw) uv = raw.uvRect;

        var p0 = ToScreen(Vector3.Transform(Vector3.Zero, m), cam);
        var p1 = ToScreen(Vector3.Transform(Vector3.UnitX, m), cam);
        bool raycastable = g.raycastTarget && group.BlocksRaycasts && HasRaycaster(nearest);
        bool visible = verts.Length > 0 && c.A > 0;
        return new UIDrawItem(g, screen, draw, uv, c, clip, (p1 - p0).Length(), verts, indices, visible, raycastable);
    }

    /// <summary><paramref name="last"/> when it holds just <paramref name="now"/>, else a new array of it.</summary>
    private static T[] Shared<T>(T[]? last, ReadOnlySpan<T> now) where T : IEquatable<T> =>
        last != null && now.SequenceEqual(last) ? last : now.ToArray();

    private static bool HasRaycaster(Canvas c)
    {
        var components = c.Node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is GraphicRaycaster r && r.Enabled && !r.IsDestroyed) return true;
        return false;
    }

    /// <summary>The raycast targets under a screen point, topmost first, from the last draw list built.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<RaycastResult>();
        Raycast(screenPoint, hits);
        return hits;
    }

    /// <summary>The topmost raycast target under a screen point, or none.</summary>
    public RaycastResult? Raycast(Vector2 screenPoint) => Raycast(screenPoint, null);

    /// <summary>Adds the targets under the point to <paramref name="all"/>, topmost first; without a list, returns the topmost.</summary>
    private RaycastResult? Raycast(Vector2 screenPoint, List<RaycastResult>? all)
    {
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
                var hit = new RaycastResult(it.Graphic, canvas, screenPoint);
                if (all == null) return hit;
                all.Add(hit);
            }
        }
        return null;
    }

    WorldPhase IWorldSystem.Phases => WorldPhase.PointerEvents;

    void IWorldSystem.Step(WorldPhase phase, float deltaSeconds) => Step();

    internal void Step()
    {
        BuildDrawList();
        EventSystem.Process(_world.Input);
    }
}
