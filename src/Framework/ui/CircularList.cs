using System.Numerics;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace KestrelBasic.UI;

/// <summary>
/// Shows a large grid of data items in a scroll view with a small fixed pool of cells. It sizes the content node to
/// the whole data grid and, as the content moves, works out which data items are visible and tells its owner through
/// one callback which pool cell now shows which data item and where that cell goes (local position in the content,
/// rows going down from its top-left corner). The owner makes and fills the cells, and hides a cell given a data
/// index at or beyond the data count.
/// </summary>
public sealed class CircularList : Component
{
    public enum RankType { Horizontal = 0, Vertical = 1 }

    /// <summary>Size of one cell in the content's local units.</summary>
    public Vector2 _cellSize = new(100, 100);
    public RankType _rankType;
    /// <summary>The content node; this node's rect transform when not set.</summary>
    public RectTransform? _container;
    /// <summary>(cell index, data index, local position).</summary>
    public Action<int, int, Vector3>? _onRender;
    public int data_xcount, data_ycount;
    public int cell_xcount, cell_ycount;
    public int[] recordArr = [];
    public Vector2 oldPos = new(float.MinValue, float.MinValue);

    public void InitData(int cellcountX, int cellcountY, Action<int, int, Vector3> onRender)
    {
        _onRender = onRender;
        _container ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        // Pivot and anchors to the top-left corner, keeping the content where it is on screen.
        var c = _container;
        var corner = new Vector2(c.Transform.LocalPosition.X + c.rect.xMin, c.Transform.LocalPosition.Y + c.rect.yMax);
        c.pivot = new Vector2(0, 1);
        c.anchorMin = new Vector2(0, 1);
        c.anchorMax = new Vector2(0, 1);
        c.anchoredPosition = Vector2.Zero;
        var atZero = new Vector2(c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y);
        c.anchoredPosition = corner - atZero;
        cell_xcount = Math.Max(0, cellcountX);
        cell_ycount = Math.Max(0, cellcountY);
        recordArr = new int[cell_xcount * cell_ycount];
        Array.Fill(recordArr, -1);
    }

    public void RefreshData(int x, int y)
    {
        data_xcount = Math.Max(0, x);
        data_ycount = Math.Max(0, y);
        if (_container != null) _container.sizeDelta = new Vector2(_cellSize.X * data_xcount, _cellSize.Y * data_ycount);
        UpdateRender(true);
    }

    protected override void Update() => UpdateRender();

    public void UpdateRender(bool force = false)
    {
        if (_container == null || recordArr.Length == 0) return;
        var pos = _container.anchoredPosition;
        if (!force && MathF.Abs(pos.X - oldPos.X) < 0.25f * _cellSize.X && MathF.Abs(pos.Y - oldPos.Y) < 0.25f * _cellSize.Y) return;
        oldPos = pos;
        var first = FirstDataPos();
        for (int x = first.x; x < first.x + cell_xcount; x++)
        {
            for (int y = first.y; y < first.y + cell_ycount; y++)
            {
                // A position outside the data grid (a pool larger than the data) gets an index past the end, so the
                // owner hides that cell instead of showing an item of the next row or column twice.
                int data = DataIndex(x, y);
                if ((x >= data_xcount || y >= data_ycount) && data < data_xcount * data_ycount) data = data_xcount * data_ycount + CellIndex(x, y);
                int cell = CellIndex(x, y);
                if (CheckChangeAndRecord(cell, data) || force)
                    _onRender?.Invoke(cell, data, new Vector3(_cellSize.X * x, -_cellSize.Y * y, 0));
            }
        }
    }

    public void GoTo(int x, int y)
    {
        if (_container != null) _container.anchoredPosition = GetPos(x, y);
    }

    public Vector2 GetPos(int x, int y) => new(_cellSize.X * x, _cellSize.Y * y);

    public IntVector2 FirstDataPos()
    {
        var p = _container?.anchoredPosition ?? Vector2.Zero;
        int fx = Floor(-p.X / _cellSize.X), fy = Floor(p.Y / _cellSize.Y);
        return new IntVector2(Math.Clamp(fx, 0, Math.Max(0, data_xcount - cell_xcount)), Math.Clamp(fy, 0, Math.Max(0, data_ycount - cell_ycount)));
    }

    public int DataIndex(int x, int y) => _rankType switch
    {
        RankType.Horizontal => data_xcount * y + x,
        RankType.Vertical => data_ycount * x + y,
        _ => -1,
    };

    public int CellIndex(int x, int y) => (y % cell_ycount) * cell_xcount + (x % cell_xcount);

    public bool CheckChangeAndRecord(int cellIndex, int dataIndex)
    {
        if (recordArr[cellIndex] == dataIndex) return false;
        recordArr[cellIndex] = dataIndex;
        return true;
    }

    // A cell size of 0 or a position out of range maps to the first row or column instead of overflowing.
    private static int Floor(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Floor(v), int.MinValue / 2, int.MaxValue / 2) : 0;
}
