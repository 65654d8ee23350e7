using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>
/// A surface that UI graphics below it are drawn on. A root canvas (no enabled canvas above it) takes the whole screen:
/// its rectangle is the screen size divided by <see cref="scaleFactor"/> and its node is placed so that, for an overlay
/// canvas, world units are screen pixels (origin bottom-left). A nested canvas draws with its parent canvas, in
/// hierarchy order, unless <see cref="overrideSorting"/> gives it its own place by <see cref="sortingOrder"/>.
/// Graphics take pointer input only when their nearest canvas has a <see cref="GraphicRaycaster"/>.
/// </summary>
public sealed class Canvas : Component
{
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private Camera? _worldCamera;
    /// <summary>Items the canvas's batch held when last drawn (the next batch starts that large).</summary>
    [RunTimeState] internal int lastItemCount;

    /// <summary>How the canvas reaches the screen; a nested canvas reports (and follows) its root's mode.</summary>
    public RenderMode renderMode
    {
        get => Node == null || isRootCanvas ? _renderMode : rootCanvas._renderMode;
        set => _renderMode = value;
    }

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas (a nested canvas reports its root's); without one it behaves as an overlay.</summary>
    public Camera? worldCamera
    {
        get => Node == null || isRootCanvas ? _worldCamera : rootCanvas._worldCamera;
        set => _worldCamera = value;
    }
    /// <summary>Distance of a camera canvas's plane in front of its camera, world units.</summary>
    public float planeDistance = 100f;
    public int sortingOrder;
    public bool overrideSorting;
    private float _scaleFactor = 1f;

    /// <summary>Canvas units to screen pixels; set by a <see cref="CanvasScaler"/> on a root canvas. A nested canvas reports its root's.</summary>
    public float scaleFactor
    {
        get => Node == null || isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>No enabled canvas above this one.</summary>
    public bool isRootCanvas => ParentCanvas() == null;

    /// <summary>The root canvas this one belongs to (itself for a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p != null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>Draws and sorts as its own batch: a root, or a nested canvas with override sorting.</summary>
    public bool isSortingRoot => overrideSorting || isRootCanvas;

    /// <summary>The sorting order this canvas draws with: its own when it sorts by itself, else its parent's.</summary>
    public int effectiveSortingOrder
    {
        get
        {
            for (var c = this; c != null; c = c.ParentCanvas())
                if (c.overrideSorting || c.isRootCanvas) return c.sortingOrder;
            return sortingOrder;
        }
    }

    /// <summary>The camera that maps this canvas to the screen, or none for overlay.</summary>
    public Camera? eventCamera
    {
        get
        {
            var root = rootCanvas;
            return root._renderMode == RenderMode.ScreenSpaceCamera && root._worldCamera.IsAlive() ? root._worldCamera : null;
        }
    }

    internal Canvas? ParentCanvas()
    {
        for (var n = Node.Parent; n != null; n = n.Parent)
        {
            var c = n.GetComponent<Canvas>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    protected override void Awake()
    {
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => World.UI.Register(this);
    protected override void OnDisable() => World.UI.Unregister(this);

    /// <summary>Lays out a root canvas from the screen: scaler, rectangle, pose. Nothing for a nested canvas.</summary>
    internal void DriveRoot()
    {
        var world = Node.World;
        if (world == null || !isRootCanvas) return;
        var rt = Node.GetComponent<RectTransform>();
        if (rt == null) return;
        var screen = new Vector2(Math.Max(1, world.Screen.Width), Math.Max(1, world.Screen.Height));
        var scaler = Node.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) scaleFactor = scaler.ComputeScaleFactor(screen);
        rt.SetDrivenSize(screen / scaleFactor);

        var cam = eventCamera;
        Vector3 pos;
        Quaternion rot;
        float unit;
        if (cam == null)
        {
            pos = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0);
            rot = Quaternion.Identity;
            unit = scaleFactor;
        }
        else
        {
            // One screen pixel at the plane distance, in world units.
            float worldHeight = 2f * planeDistance * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
            var ct = cam.Transform;
            pos = ct.Position + ct.Forward * planeDistance;
            rot = ct.Rotation;
            unit = worldHeight / screen.Y * scaleFactor;
        }
        var t = Transform;
        if (t.Position != pos) t.Position = pos;
        if (t.Rotation != rot) t.Rotation = rot;
        var parentScale = Node.Parent?.Transform.LossyScale ?? Vector3.One;
        var ls = new Vector3(unit / Nz(parentScale.X), unit / Nz(parentScale.Y), unit / Nz(parentScale.Z));
        if (t.LocalScale != ls) t.LocalScale = ls;
    }

    private static float Nz(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;
}
