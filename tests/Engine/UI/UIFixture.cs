using System.Numerics;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace Demolition.Engine.Tests.UI;

/// <summary>A world with an overlay root canvas scaled from 1920x1080, and helpers to build and tap UI.</summary>
internal sealed class UIFixture : IDisposable
{
    public readonly World World;
    public readonly Node Root;
    public readonly Canvas Canvas;

    public UIFixture(int width = 1920, int height = 1080)
    {
        World = new World();
        World.Screen.Width = width;
        World.Screen.Height = height;
        Root = World.CreateNode("Canvas");
        Root.AddComponent<RectTransform>();
        Canvas = Root.AddComponent<Canvas>();
        Root.AddComponent<CanvasScaler>();
        Root.AddComponent<GraphicRaycaster>();
    }

    /// <summary>A node with a rect transform under <paramref name="parent"/> (the root when none), centred at (x, y) from the parent's centre.</summary>
    public Node Box(string name, float x, float y, float w, float h, Node? parent = null)
    {
        var n = World.CreateNode(name, parent ?? Root);
        var rt = n.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return n;
    }

    public Image ImageBox(string name, float x, float y, float w, float h, Node? parent = null) =>
        Box(name, x, y, w, h, parent).AddComponent<Image>();

    public void Frame() => World.Step(1 / 60f);

    /// <summary>Down and up at a point over two frames.</summary>
    public void Tap(Vector2 p)
    {
        World.Input.SetPointer(p, true);
        Frame();
        World.Input.SetPointer(p, false);
        Frame();
    }

    public void Down(Vector2 p) { World.Input.SetPointer(p, true); Frame(); }
    public void MoveTo(Vector2 p) { World.Input.MovePointer(p); Frame(); }
    public void Up(Vector2 p) { World.Input.SetPointer(p, false); Frame(); }

    public static Vector2 Center(Node n) => RectTransformUtility.ScreenCenter(n);

    public void Dispose() => World.Dispose();
}
