namespace Demolition.Engine.UI;

public enum MovementType
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted = 0,
    /// <summary>The content stays over the viewport: it cannot be dragged past its edges.</summary>
    Clamped = 2,
}
