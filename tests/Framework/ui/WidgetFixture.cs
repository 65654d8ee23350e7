/*
 * Sets up a world in which widgets can be laid out and read back without a window. The constructor
 * fixes the screen size before it creates the canvas, then Box adds nodes, Frame advances the
 * world and Shown reads a digit slot. Dispose ends the world and everything placed in it.
 */
using System.Numerics;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.UI;

namespace Demolition.Framework.Tests.UI;

/// <summary>A world with an overlay canvas at 1920x1080, a digit font, and helpers to place UI nodes.</summary>
internal sealed class WidgetFixture : IDisposable
{
    public readonly World World = new();
    public readonly Node Root;
    public readonly NumFont Font;
    /// <summary>
    /// Position in this array is the digit's value, which Shown relies on: index 7 reads as '7',
    /// while a sprite from elsewhere gives index -1 and reads as '/'.
    /// </summary>
    public readonly Sprite[] Digits = SpriteSheet.Digits("d", 12, 20);

    public WidgetFixture()
    {
        World.Screen.Width = 1920;
        World.Screen.Height = 1080;
        Root = World.CreateNode("Canvas");
        Root.AddComponent<RectTransform>();
        Root.AddComponent<Canvas>();
        Root.AddComponent<CanvasScaler>();
        Font = World.CreateNode("font").AddComponent<NumFont>();
        Font.SetSprites(Digits);
    }

    public Node Box(string name, float w, float h, Node? parent = null, float x = 0, float y = 0)
    {
        var n = World.CreateNode(name, parent ?? Root);
        var rt = n.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return n;
    }

    /// <summary>The digit a slot shows, or '-' for a hidden slot.</summary>
    public char Shown(Image img) =>
        !img.Node.ActiveInHierarchy || !img.Enabled ? '-' : (char)('0' + Array.IndexOf(Digits, img.sprite));

    public void Frame(float dt = 1 / 60f) => World.Step(dt);

    public void Dispose() => World.Dispose();
}
