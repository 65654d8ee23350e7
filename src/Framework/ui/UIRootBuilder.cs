using System.Numerics;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace KestrelBasic.UI;

/// <summary>Builds the scene's UI root that <see cref="UIMgr"/> looks for: "Canvas" with its child "Main".</summary>
public static class UIRootBuilder
{
    /// <summary>
    /// A root node "Canvas" (overlay canvas, scaler from 1920x1080 matching the width, raycaster) with "Main" stretched
    /// over it, both on the UI layer. Call before the service root creates the UI manager.
    /// </summary>
    public static Node Create(World world)
    {
        var root = world.CreateNode("Canvas");
        root.Layer = Layers.UI;
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = 0;
        root.AddComponent<GraphicRaycaster>();

        var main = world.CreateNode("Main", root);
        main.Layer = Layers.UI;
        main.AddComponent<RectTransform>().Stretch();
        return root;
    }
}
