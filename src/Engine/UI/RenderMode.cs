namespace Demolition.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything; canvas units map to screen pixels through the scale factor.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Placed on a plane <see cref="Canvas.planeDistance"/> in front of <see cref="Canvas.worldCamera"/>, filling its view.</summary>
    ScreenSpaceCamera = 1,
}
