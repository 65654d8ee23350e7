/*
 * Checks a scrolling list that shows many data items with a small pool of cells. The owner calls
 * InitData with the pool size and a callback, then RefreshData with the data size; the list calls
 * back with a cell, a data index and a position whenever a cell must show something else.
 * Scrolling by anchoredPosition or GoTo takes effect on the next frame. Rig records those
 * callbacks, and Take hands them over so that each step is judged alone.
 */
using System.Numerics;
using Demolition.Engine.UI;
using KestrelBasic.UI;

namespace Demolition.Framework.Tests.UI;

public class CircularListTests
{
    /// <summary>A list on a content node inside a 100 x 500 view, with a recorder of its callbacks.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly WidgetFixture F = new();
        public readonly CircularList List;
        public readonly RectTransform Content;
        public readonly List<(int cell, int data, Vector3 pos)> Calls = new();

        public Rig(CircularList.RankType rank, int poolX, int poolY, float cellW = 100, float cellH = 100)
        {
            // With cells of 100 by 100, this view shows five rows, which matches the pool of 1 by
            // 5 used below.
            var view = F.Box("view", 100, 500);
            var content = F.Box("content", 100, 500, view);
            Content = content.GetComponent<RectTransform>()!;
            List = content.AddComponent<CircularList>();
            List._cellSize = new Vector2(cellW, cellH);
            List._rankType = rank;
            // Cell size and direction are set before this call; the callback just records its
            // arguments.
            List.InitData(poolX, poolY, (c, d, p) => Calls.Add((c, d, p)));
        }

        public List<(int cell, int data, Vector3 pos)> Take()
        {
            var c = Calls.ToList();
            Calls.Clear();
            return c;
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void InitData_moves_the_pivot_to_the_top_left_without_moving_the_content()
    {
        using var r = new Rig(CircularList.RankType.Vertical, 1, 5);
        var before = RectTransformUtility.ScreenRect(r.Content.Node);
        Assert.Equal(new Vector2(0, 1), r.Content.pivot);
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1)), (r.Content.anchorMin, r.Content.anchorMax));
        // -1 marks a cell that shows no data yet.
        Assert.Equal([-1, -1, -1, -1, -1], r.List.recordArr);
        Assert.Equal(Vector2.Zero, r.Content.anchoredPosition);
        var after = RectTransformUtility.ScreenRect(r.Content.Node);
        Assert.True(Vector2.Distance(before.min, after.min) < 0.01f, $"{before} then {after}");
    }

    [Fact]
    public void Scrolling_reuses_the_cells_that_left_the_view()
    {
        using var r = new Rig(CircularList.RankType.Vertical, 1, 5);
        r.List.RefreshData(1, 100);
        // One column of 100 and 100 rows of 100 give a content size of 100 by 10000.
        Assert.Equal(new Vector2(100, 10000), r.Content.sizeDelta);
        Assert.Equal([(0, 0), (1, 1), (2, 2), (3, 3), (4, 4)], r.Take().Select(c => (c.cell, c.data)));

        // 250 is two and a half rows, so rows 0 and 1 have left the view. Their cells 0 and 1 take
        // rows 5 and 6 at heights -500 and -600, and the other three cells are not called again.
        r.Content.anchoredPosition = new Vector2(0, 250);
        r.F.Frame();
        var calls = r.Take();
        Assert.Equal([(0, 5, new Vector3(0, -500, 0)), (1, 6, new Vector3(0, -600, 0))], calls);
        // Indexed by cell: row d sits in cell d modulo 5, so a row keeps its cell while it stays
        // in the window.
        Assert.Equal([5, 6, 2, 3, 4], r.List.recordArr);

        r.Content.anchoredPosition = new Vector2(0, 270); // less than a quarter cell
        r.F.Frame();
        Assert.Empty(r.Take());

        r.List.GoTo(0, 95);
        Assert.Equal(r.List.GetPos(0, 95), r.Content.anchoredPosition);
        r.F.Frame();
        // The window jumps from rows 2 to 6 to rows 95 to 99, so all five cells are called again.
        Assert.Equal(Enumerable.Range(95, 5), r.Take().Select(c => c.data).Order());

        r.List.GoTo(0, 400); // past the end: the window stays on the last rows
        r.F.Frame();
        // 95 is the last possible first row, 100 rows less the 5 of the pool, and it was already
        // reached, so no cell changes.
        Assert.Equal(new IntVector2(0, 95), r.List.FirstDataPos());
        Assert.Empty(r.Take());
    }

    /// <summary>
    /// With 8 rows left, the window can start no later than row 3. Rows 3 to 7 fall on cells 3, 4,
    /// 0, 1 and 2, which in cell order reads 5, 6, 7, 3, 4. With 3 rows it starts at 0, and cells 3
    /// and 4 get indices past the data.
    /// </summary>
    [Theory]
    // rows of data after the change, scrolled row before the change → the data indices shown, in cell order
    [InlineData(3, 0, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(3, 40, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(8, 40, new[] { 5, 6, 7, 3, 4 })]
    [InlineData(200, 40, new[] { 40, 41, 42, 43, 44 })]
    [InlineData(0, 10, new[] { 0, 1, 2, 3, 4 })]
    public void After_a_data_change_of_any_size_every_cell_is_rendered_once_in_a_window_inside_the_data(int rows, int scrolledRow, int[] shown)
    {
        using var r = new Rig(CircularList.RankType.Vertical, 1, 5);
        r.List.RefreshData(1, 100);
        r.List.GoTo(0, scrolledRow);
        r.F.Frame();
        // Drops the callbacks from the first fill and the scroll, so what follows belongs to the
        // data change.
        r.Take();

        // The callbacks arrive during this call, without waiting for a frame.
        r.List.RefreshData(1, rows);
        var calls = r.Take();
        Assert.Equal(5, calls.Count);
        Assert.Equal([0, 1, 2, 3, 4], calls.Select(c => c.cell).Order());
        Assert.Equal(shown, calls.OrderBy(c => c.cell).Select(c => c.data));
        // Cells past the data are the owner's to hide; every cell inside the data shows a distinct item.
        var inside = calls.Where(c => c.data < rows).Select(c => c.data).ToList();
        Assert.Equal(inside.Distinct().Count(), inside.Count);
        Assert.Equal(Math.Min(rows, 5), inside.Count);
    }

    [Fact]
    public void A_grid_with_fewer_columns_than_the_pool_never_shows_an_item_twice()
    {
        using var r = new Rig(CircularList.RankType.Horizontal, 3, 3);
        r.List.RefreshData(2, 2);
        var calls = r.Take();
        Assert.Equal(9, calls.Count);
        // Nine cells meet four items, so the other five receive an index of 4 or more.
        var shown = calls.Where(c => c.data < 4).ToList();
        Assert.Equal([0, 1, 2, 3], shown.Select(c => c.data).Order());
        // The cell in column 1, row 1 is 1 * 3 + 1 = 4 in the pool, but its item is 1 * 2 + 1 = 3
        // in the data.
        Assert.Contains((4, 3, new Vector3(100, -100, 0)), shown);
    }

    /// <summary>
    /// Horizontal counts along rows, 1 * 10 + 2 = 12; vertical counts down columns, 2 * 20 + 1 =
    /// 41; an undefined direction gives -1.
    /// </summary>
    [Theory]
    [InlineData(CircularList.RankType.Horizontal, 2, 1, 12)]
    [InlineData(CircularList.RankType.Vertical, 2, 1, 41)]
    [InlineData((CircularList.RankType)7, 2, 1, -1)]
    public void DataIndex_runs_along_rows_or_down_columns(CircularList.RankType rank, int x, int y, int index)
    {
        using var r = new Rig(rank, 2, 2);
        r.List.data_xcount = 10;
        r.List.data_ycount = 20;
        Assert.Equal(index, r.List.DataIndex(x, y));
        // Cells repeat with the pool size: 5 and 7 both leave 1 modulo 2, so the cell is 1 * 2 + 1
        // = 3 in any direction.
        Assert.Equal(3, r.List.CellIndex(5, 7));
    }
}
