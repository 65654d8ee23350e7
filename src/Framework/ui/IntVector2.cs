namespace KestrelBasic.UI;

/// <summary>A pair of whole numbers: a column and a row of a grid.</summary>
public struct IntVector2
{
    public int x;
    public int y;

    public IntVector2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public override readonly string ToString() => $"({x}, {y})";
}
