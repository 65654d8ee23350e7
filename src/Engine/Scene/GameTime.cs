namespace Demolition.Engine.Scene;

/// <summary>Frame time of a world. All values are in seconds; the loop advances it, nothing reads the wall clock.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Duration of the current frame regardless of <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled time since the world started, as of the start of this frame.</summary>
    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble { get; private set; }
    /// <summary>Unscaled time since the world started.</summary>
    public float RealtimeSinceStartup => (float)RealtimeAsDouble;
    public double RealtimeAsDouble { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>Scale of game time; 0 pauses timers, tweens and physics.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Frames per second the host aims for; -1 leaves it to the host (60).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Game time between two physics steps.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 3;

    /// <summary>
    /// Whole fixed steps the physics may fall behind game time so that frames of uneven length still run one step
    /// each (0: every frame runs all the steps due). A window paced at the step rate hands frames of 16.0 and 17.4 ms
    /// in turn; without slack every few frames run none and the next two, which shows as a stutter and, with a
    /// large scene awake, makes that frame late too. With one step of slack the physics runs up to two steps behind
    /// the clock and a second step in a frame comes only when the frames are longer than a step for a while.
    /// </summary>
    public int FixedStepSlack
    {
        get => _fixedStepSlack;
        set => _fixedStepSlack = Math.Max(0, value);
    }
    private int _fixedStepSlack;

    /// <summary>Fixed steps the last frame ran (diagnostics).</summary>
    public int FixedStepsLastFrame { get; internal set; }

    /// <summary>True while fixed-step callbacks run; <see cref="DeltaTime"/> is then the fixed delta.</summary>
    public bool InFixedStep { get; internal set; }

    private float _frameDelta;

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        _frameDelta = DeltaTime;
        TimeAsDouble += DeltaTime;
        RealtimeAsDouble += unscaledDelta;
    }

    internal void EnterFixed()
    {
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
    }

    internal void ExitFixed()
    {
        InFixedStep = false;
        DeltaTime = _frameDelta;
    }
}
