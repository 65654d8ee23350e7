namespace KestrelGame.UI;

/// <summary>How the input panel turns a stick deflection into a camera turn.</summary>
public enum DragResponse
{
    /// <summary>Each axis clamped to ±<see cref="UIGameInputPanel.DragClamp"/>: full speed from a small deflection (the phone layout).</summary>
    Phone = 0,
    /// <summary>
    /// The speed grows with the whole travel on an ease-in curve, reaching the phone layout's full speed at the
    /// stick's edge: a small nudge turns slowly, a long drag turns fast (the desktop layout, where a mouse aims finely).
    /// </summary>
    Desktop = 1,
}
