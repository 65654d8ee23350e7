namespace Demolition.App.Hosting;

/// <summary>
/// Picks the scale of the 3D scene's pixels (a fraction of the window's size per side) from the frame times it is
/// fed. Frames are judged in windows of about half a second: the window's median frame time, so one slow frame
/// (a large break, a level loading) moves nothing. Over the budget the scale steps down toward <see cref="Floor"/>;
/// well under it, the scale steps up only when the frames would still fit if all of their time were pixels (which
/// grow with the square of the scale). After a change the controller holds for a while, and a step up that had to be
/// taken back makes it wait twice as long before the next one, so the scale settles instead of swinging.
/// </summary>
/// <remarks>Plain object: no clock of its own, only the frame times given to <see cref="Add"/> (milliseconds).</remarks>
public sealed class RenderScaleController
{
    public const float DefaultFloor = 0.6f;
    public const float DefaultStep = 0.1f;
    public const double DefaultBudgetMs = 1000.0 / 60.0;

    /// <summary>Frame time judged at once, and the fewest frames a judgement takes.</summary>
    public const double WindowMs = 500;
    private const int MinFrames = 8;
    /// <summary>Frame time ignored after a change: the first frames at a new scale re-create the target.</summary>
    public const double HoldMs = 250;
    /// <summary>Frame time to wait after a change before a step up, doubled by each step up taken back.</summary>
    public const double UpWaitMs = 1000;
    private const double MaxUpWaitMs = 16000;
    /// <summary>Frame time a step up must stand before it counts as held; a step down before then was its fault.</summary>
    private const double HeldMs = 2000;
    /// <summary>A step up must leave this much of the budget free, even if every millisecond grew with the pixels.</summary>
    private const double UpHeadroom = 0.9;
    /// <summary>A median this far over the budget takes two steps down at once.</summary>
    private const double FarOver = 1.5;

    private readonly double[] _window = new double[256];
    private int _count;
    private double _windowSum;
    private double _holdLeft;
    private double _sinceChange = double.MaxValue;
    private double _upWait = UpWaitMs;
    private bool _lastWasUp;

    public RenderScaleController(float floor = DefaultFloor, float step = DefaultStep, double budgetMs = DefaultBudgetMs)
    {
        if (!(floor > 0 && floor <= 1)) throw new ArgumentOutOfRangeException(nameof(floor), floor, "the floor must be in (0, 1]");
        if (!(step > 0)) throw new ArgumentOutOfRangeException(nameof(step), step, "the step must be above 0");
        if (!(budgetMs > 0)) throw new ArgumentOutOfRangeException(nameof(budgetMs), budgetMs, "the budget must be above 0");
        Floor = floor;
        Step = step;
        BudgetMs = budgetMs;
    }

    public float Floor { get; }
    public float Step { get; }
    public double BudgetMs { get; }

    /// <summary>The scale to draw the next frame at, in [<see cref="Floor"/>, 1].</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>How many times the scale changed.</summary>
    public int Changes { get; private set; }

    /// <summary>
    /// Takes one frame: <paramref name="workMs"/> is its own work (judged against the budget), <paramref name="frameMs"/>
    /// its whole time with the wait that paces frames (the controller's clock for holds and waits). Returns the scale
    /// for the next frame.
    /// </summary>
    public float Add(double workMs, double frameMs)
    {
        if (!double.IsFinite(workMs) || workMs < 0) return Scale;
        frameMs = double.IsFinite(frameMs) ? Math.Max(frameMs, workMs) : workMs;
        if (_sinceChange < double.MaxValue) _sinceChange += frameMs;
        if (_holdLeft > 0)
        {
            _holdLeft -= frameMs;
            return Scale;
        }
        if (_count < _window.Length) _window[_count++] = workMs;
        _windowSum += frameMs;
        if (_windowSum < WindowMs || _count < MinFrames) return Scale;
        double median = Median();
        _count = 0;
        _windowSum = 0;
        Judge(median);
        return Scale;
    }

    private void Judge(double median)
    {
        if (median > BudgetMs)
        {
            if (Scale <= Floor) return;
            // A step up that did not fit: the next one waits longer.
            if (_lastWasUp) _upWait = Math.Min(_upWait * 2, MaxUpWaitMs);
            Change(Math.Max(Floor, Scale - (median > BudgetMs * FarOver ? 2 : 1) * Step), up: false);
            return;
        }
        // Within the budget for a while after a step up: that step held, and the wait goes back to its start.
        if (_lastWasUp && _sinceChange >= HeldMs)
        {
            _lastWasUp = false;
            _upWait = UpWaitMs;
        }
        if (Scale >= 1f || _sinceChange < _upWait) return;
        float next = Math.Min(1f, Scale + Step);
        if (median * (next / Scale) * (next / Scale) > BudgetMs * UpHeadroom) return;
        Change(next, up: true);
    }

    private void Change(float scale, bool up)
    {
        Scale = MathF.Round(scale, 3);
        Changes++;
        _lastWasUp = up;
        _holdLeft = HoldMs;
        _sinceChange = 0;
    }

    private double Median()
    {
        int n = Math.Min(_count, _window.Length);
        Array.Sort(_window, 0, n);
        return _window[n / 2];
    }
}
