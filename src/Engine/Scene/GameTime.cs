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
