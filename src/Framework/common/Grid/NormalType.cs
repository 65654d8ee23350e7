namespace KestrelBasic.Common;

/// <summary>Which of a slot node's axes is the normal of the plane an item is dragged on.</summary>
public enum NormalType
{
    Formard = 0,
    Up = 1,
    Right = 2,
}
