using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its node. With <see cref="ScaleMode.ScaleWithScreenSize"/> the factor
/// blends the width ratio and the height ratio to the reference resolution logarithmically:
/// 2^lerp(log2(w / refW), log2(h / refH), matchWidthOrHeight), so 0 follows the width, 1 the height.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920, 1080);
    private float _match;
    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    /// <summary>0 matches the width, 1 the height; clamped to 0-1.</summary>
    public float matchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float logW = MathF.Log2(screen.X / referenceResolution.X);
        float logH = MathF.Log2(screen.Y / referenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * _match);
    }
}
