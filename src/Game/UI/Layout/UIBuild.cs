using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace KestrelGame.UI;

/// <summary>
/// Small helpers that build detached panel templates node by node. Positions and sizes are canvas units at the
/// 1920x1080 reference; <c>anchor</c> is the point of the parent (0-1 on each axis) that the node's pivot is
/// placed from, and the pivot defaults to the node's centre. Every node goes on the UI layer.
/// </summary>
public static class UIBuild
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A panel root stretched over its layer, carrying the panel component.</summary>
    public static (Node root, T panel) PanelRoot<T>(string name) where T : Component, new()
    {
        var root = new Node(name) { Layer = Layers.UI };
        root.AddComponent<RectTransform>().Stretch();
        return (root, root.AddComponent<T>());
    }

    public static RectTransform Box(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var node = new Node(name) { Layer = Layers.UI };
        node.SetParent(parent, false);
        var rt = node.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot ?? Center;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A node covering its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(Node parent, string name, float inset = 0)
    {
        var node = new Node(name) { Layer = Layers.UI };
        node.SetParent(parent, false);
        var rt = node.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(inset, inset);
        rt.offsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    public static Image Image(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite, Color color, bool raycast = false)
    {
        var img = Box(parent, name, anchor, position, size).Node.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycast;
        return img;
    }

    public static Text Label(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize,
        Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var label = Box(parent, name, anchor, position, size).Node.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A rounded button of <paramref name="color"/> with a centred caption; the theme's tints show hover and press.</summary>
    public static Button Button(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, string caption, int fontSize)
    {
        var img = Image(parent, name, anchor, position, size, UISprites.Rounded((int)size.X, (int)size.Y, MathF.Min(size.Y * 0.3f, 48f)), color, raycast: true);
        var button = img.Node.AddComponent<Button>();
        button.targetGraphic = img;
        button.colors = UITheme.ButtonTints;
        var text = Fill(img.Node, "Label").Node.AddComponent<Text>();
        text.text = caption;
        text.fontSize = fontSize;
        text.color = UITheme.TextLight;
        text.alignment = TextAnchor.MiddleCenter;
        text.fontStyle = FontStyle.Bold;
        return button;
    }
}
