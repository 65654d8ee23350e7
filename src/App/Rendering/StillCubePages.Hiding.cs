using System.Diagnostics;
using System.Numerics;

namespace Demolition.App.Rendering;

/// <summary>
/// Leaving out the quads the view cannot show. Late in a level the camera stands still over a pile thousands of
/// cubes deep, and most of its quads lie behind other resting cubes: the rasteriser would still transform and set up
/// every one of them. Once the same view has been drawn twice, a worker (after the cover work, within a budget,
/// over as many frames as it takes) draws the cells' quads into an <see cref="OcclusionMap"/> of that view and
/// moves each cell's quads that the map hides, or that face away from the eye, behind the ones it may show; while
/// the view stays exactly the same (matrices and target size) only those are drawn. Any other view draws every quad.
/// A cube whose quads leave the cells (it left, or was written again) makes every cell with quads left out behind
/// its outline draw them all again at once (and the work in progress forget the map there); quads that join are
/// drawn, and the work starts again to leave out what they hide.
/// </summary>
internal sealed partial class StillCubePages
{
    /// <summary>Milliseconds from the start of a frame's worker run until it stops looking for quads to leave out.</summary>
    private const double HideBudgetMs = 5.0;
    /// <summary>Metres a quad's plane must lie beyond the eye's side for it to count as turned away.</summary>
    private const float TurnedAway = 1e-3f;

    private readonly OcclusionMap _map = new();

    /// <summary>The view last drawn, its number (each new view gets the next), and how many draws in a row had it.</summary>
    private Matrix4x4 _viewProjection;
    private Vector3 _viewEye;
    private int _viewWidth, _viewHeight;
    private float _viewNear, _viewFar;
    private int _viewId, _viewDraws;

    /// <summary>Grows whenever cubes join, leave or are written again (what was worked out may leave out less than it could).</summary>
    private long _pagesRevision;
    /// <summary>The view the map was last begun for.</summary>
    private int _mapView;
    /// <summary>The work in progress: its view (0: none), the revision it began at, its step (the map, then the cells) and place.</summary>
    private int _jobView;
    private long _jobRevision;
    private bool _jobCells;
    private int _jobCell, _jobQuad;
    /// <summary>
    /// The cell being looked at (none between cells) and whether each of its quads is left out, kept with the quads
    /// as they move (a quad that joins is drawn); the pixels around those left out.
    /// </summary>
    private Cell? _lookCell;
    private bool[] _lookHidden = new bool[256];
    private int _jobX0, _jobY0, _jobX1, _jobY1;
    /// <summary>The view and revision last worked out to the end.</summary>
    private int _doneView;
    private long _doneRevision = -1;

    private void PagesChanged() => _pagesRevision++;

    /// <summary>Whether quads are left out at all (benchmarks compare pictures and times without).</summary>
    internal bool Hiding { get; set; } = true;

    /// <summary>Work is waiting: the view drawn has lasted, and it was not worked out for the cells as they are.</summary>
    internal bool HidingPending => Hiding && _viewDraws >= 2 && (_jobView != 0 || _doneView != _viewId || _doneRevision != _pagesRevision);

    /// <summary>Notes the view drawn (matrices, and the pixels of the target drawn into).</summary>
    internal void SeeFrom(in CameraMatrices camera, int width, int height)
    {
        Join();
        var vp = camera.ViewProjection;
        if (vp == _viewProjection && camera.Position == _viewEye && width == _viewWidth && height == _viewHeight)
        {
            _viewDraws++;
            return;
        }
        _viewProjection = vp;
        _viewEye = camera.Position;
        _viewWidth = width;
        _viewHeight = height;
        // Near and far planes from the GL projection (row-vector: M33 = (f + n) / (n - f), M43 = 2fn / (n - f)).
        var p = camera.Projection;
        _viewNear = p.M43 / (p.M33 - 1f);
        _viewFar = p.M43 / (p.M33 + 1f);
        _viewId++;
        _viewDraws = 1;
    }

    /// <summary>Quads of the cell the view drawn now needs.</summary>
    private int QuadsToDraw(Cell cell) => Hiding && cell.HiddenValid && cell.HiddenView == _viewId ? cell.Shown : cell.Count;

    /// <summary>Quads the view last noted would draw, cells out of view included.</summary>
    internal int ShownQuadCount
    {
        get
        {
            Join();
            int n = 0;
            foreach (var cell in _cellList) n += QuadsToDraw(cell);
            return n;
        }
    }

    /// <summary>Forgets what was worked out (the cells were all written again).</summary>
    private void ForgetHiding()
    {
        _jobView = 0;
        _doneView = 0;
        _lookCell = null;
        foreach (var cell in _cellList) cell.HiddenValid = false;
    }

    /// <summary>A cube's quads leave the cells: the quads left out behind them may show now.</summary>
    private void Left(MergedPiece e)
    {
        PagesChanged();
        if (_mapView != _viewId || _mapView == 0) return;
        _map.Erase(e.SlotWorld);
        if (!_map.Outline(e.SlotWorld, out int x0, out int y0, out int x1, out int y1))
        {
            foreach (var cell in _cellList) cell.HiddenValid = false;
            _lookCell = null;
            return;
        }
        foreach (var cell in _cellList)
        {
            if (!cell.HiddenValid || cell.Shown == cell.Count) continue;
            if (x0 <= cell.HiddenX1 && cell.HiddenX0 <= x1 && y0 <= cell.HiddenY1 && cell.HiddenY0 <= y1) cell.HiddenValid = false;
        }
        // The cell being looked at: what was found left out behind it may show now; it is looked at again.
        if (x0 <= _jobX1 && _jobX0 <= x1 && y0 <= _jobY1 && _jobY0 <= y1) _lookCell = null;
    }

    /// <summary>Goes on with the work until <paramref name="deadline"/> (a timestamp) or until stopped; worker or main thread, one at a time.</summary>
    private void Hide(long deadline)
    {
        if (!HidingPending) return;
        if (_jobView != _viewId)
        {
            _map.Begin(_viewProjection, _viewWidth, _viewHeight, _viewNear, _viewFar);
            _mapView = _jobView = _viewId;
            _jobRevision = _pagesRevision;
            _jobCells = false;
            _jobCell = _jobQuad = 0;
            _lookCell = null;
        }
        if (!_jobCells && !DrawQuads(deadline)) return;
        for (; _jobCell < _cellList.Count; _jobCell++)
            if (!HideIn(_cellList[_jobCell], deadline)) return;
        _doneView = _jobView;
        _doneRevision = _jobRevision;
        _jobView = 0;
    }

    private bool OutOfTime(long deadline) => _stopResolving || Stopwatch.GetTimestamp() > deadline;

    /// <summary>Draws the cells' quads into the map from where the work stopped; true when all are in.</summary>
    private bool DrawQuads(long deadline)
    {
        for (; _jobCell < _cellList.Count; _jobCell++, _jobQuad = 0)
        {
            var cell = _cellList[_jobCell];
            for (; _jobQuad < cell.Count; _jobQuad++)
            {
                if ((_jobQuad & 63) == 63 && OutOfTime(deadline)) return false;
                int v = _jobQuad * 4;
                _map.AddQuad(cell.Pos[v], cell.Pos[v + 1], cell.Pos[v + 2], cell.Pos[v + 3], cell.Nor[v], _viewEye);
            }
        }
        _jobCells = true;
        _jobCell = _jobQuad = 0;
        return true;
    }

    /// <summary>Looks at a cell's quads from where the work stopped, then moves those left out behind the others; true when done.</summary>
    private bool HideIn(Cell cell, long deadline)
    {
        if (!ReferenceEquals(_lookCell, cell))
        {
            _lookCell = cell;
            _jobQuad = 0;
            _jobX0 = _jobY0 = int.MaxValue;
            _jobX1 = _jobY1 = int.MinValue;
            if (_lookHidden.Length < cell.Count) _lookHidden = new bool[Math.Max(cell.Count, _lookHidden.Length * 2)];
            // A quad that moves among those looked at before it was looked at itself counts as drawn.
            Array.Clear(_lookHidden, 0, cell.Count);
        }
        for (; _jobQuad < cell.Count; _jobQuad++)
        {
            if ((_jobQuad & 63) == 63 && OutOfTime(deadline)) return false;
            int v = _jobQuad * 4;
            var a = cell.Pos[v];
            bool hidden = Vector3.Dot(cell.Nor[v], _viewEye - a) < -TurnedAway;
            if (!hidden && _map.Hidden(a, cell.Pos[v + 1], cell.Pos[v + 2], cell.Pos[v + 3], out int x0, out int y0, out int x1, out int y1))
            {
                hidden = true;
                _jobX0 = Math.Min(_jobX0, x0);
                _jobY0 = Math.Min(_jobY0, y0);
                _jobX1 = Math.Max(_jobX1, x1);
                _jobY1 = Math.Max(_jobY1, y1);
            }
            _lookHidden[_jobQuad] = hidden;
        }
        // Those left out to the end, with as few exchanges as the order allows (none when nothing changed).
        int i = 0, j = cell.Count - 1;
        while (true)
        {
            while (i <= j && !_lookHidden[i]) i++;
            while (j >= i && _lookHidden[j]) j--;
            if (i >= j) break;
            Swap(cell, i++, j--);
        }
        cell.Shown = i;
        cell.HiddenX0 = _jobX0;
        cell.HiddenY0 = _jobY0;
        cell.HiddenX1 = _jobX1;
        cell.HiddenY1 = _jobY1;
        cell.HiddenValid = true;
        cell.HiddenView = _jobView;
        _lookCell = null;
        _jobQuad = 0;
        return true;
    }

    /// <summary>Notes whether quad <paramref name="q"/> of the cell being looked at is left out (it moved there, or joined).</summary>
    private void Looked(int q, bool hidden)
    {
        if (q >= _lookHidden.Length) Array.Resize(ref _lookHidden, Math.Max(q + 1, _lookHidden.Length * 2));
        _lookHidden[q] = hidden;
    }
}
