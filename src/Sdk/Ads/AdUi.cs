using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace Demolition.Sdk.Ads;

/// <summary>
/// Builds the SDK's own screens (pages, strips) node by node, in canvas units at the 1920x1080 reference.
/// Each screen is a root canvas of its own above every game canvas, so the game's UI never covers it.
/// </summary>
internal static class AdUi
{
    public static Node Screen(World world, string name, int sortingOrder)
    {
        var root = world.CreateNode(name);
        root.Layer = Layers.UI;
        root.SurvivesLevelChange = true;
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        return root;
    }

    /// <summary>A node placed from <paramref name="anchor"/> of its parent (0-1 per axis), pivot at its centre.</summary>
    public static RectTransform Box(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = new Node(name) { Layer = Layers.UI };
        node.SetParent(parent, false);
        var rt = node.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public static RectTransform Fill(Node parent, string name)
    {
        var node = new Node(name) { Layer = Layers.UI };
        node.SetParent(parent, false);
        var rt = node.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    public static Image Panel(RectTransform rt, Color color, bool raycast)
    {
        var img = rt.Node.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = raycast;
        return img;
    }

    public static RawImage Picture(RectTransform rt, Texture2D? texture)
    {
        var img = rt.Node.AddComponent<RawImage>();
        img.texture = texture;
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(RectTransform rt, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = rt.Node.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.fontStyle = FontStyle.Bold;
        return label;
    }

    /// <summary>A flat button with a centred caption.</summary>
    public static Button Button(RectTransform rt, Color color, string caption, int fontSize, Color captionColor)
    {
        var img = Panel(rt, color, raycast: true);
        var button = rt.Node.AddComponent<Button>();
        button.targetGraphic = img;
        Label(Fill(rt.Node, "Label"), caption, fontSize, captionColor);
        return button;
    }
}
