using System.Numerics;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using Demolition.TestSupport;

namespace Demolition.Engine.Tests.UI;

/// <summary>A world with an overlay root canvas scaled from 1920x1080, and helpers to build and tap UI.</summary>
internal sealed class UIFixture : HeadlessWorld
{
    public readonly Node Root;
    public readonly Canvas Canvas;

    public UIFixture(int width = 1920, int height = 1080) : base(width: width, height: height)
    {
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

    public static Vector2 Center(Node n) => RectTransformUtility.ScreenCenter(n);
}
