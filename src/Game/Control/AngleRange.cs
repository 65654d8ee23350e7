namespace KestrelGame.Control;

/// <summary>Limits of one camera angle, in degrees.</summary>
public readonly record struct AngleRange(float min, float max)
{
    /// <summary>Takes off at most one whole turn (below -360 or above 360), then clamps to [min, max].</summary>
    public float ClampAngle(float angle)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        // Not Math.Clamp: an authored range with min above max must not throw.
        if (angle < min) return min;
        if (angle > max) return max;
        return angle;
    }
}
