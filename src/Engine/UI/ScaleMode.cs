namespace Demolition.Engine.UI;

public enum ScaleMode
{
    /// <summary>Canvas units are pixels times <see cref="CanvasScaler.scaleFactor"/>.</summary>
    ConstantPixelSize = 0,
    /// <summary>Canvas units follow the screen against <see cref="CanvasScaler.referenceResolution"/>.</summary>
    ScaleWithScreenSize = 1,
}
