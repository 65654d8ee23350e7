namespace Demolition.App.Hosting;

/// <summary>What the command line asked of the host. Sizes are window pixels; <see cref="Frames"/> 0 runs until stopped.</summary>
public readonly record struct HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public bool Headless { get; init; }
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public string DataDir { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public bool Fullscreen { get; init; }
    public bool ResetProgress { get; init; }
    /// <summary>The built-in player plays instead of the mouse.</summary>
    public bool Autoplay { get; init; }
    /// <summary>With <see cref="Autoplay"/>: stop after this many won levels; 0 plays on until stopped.</summary>
    public int Levels { get; init; }
    /// <summary>The host's demo scene instead of the game.</summary>
    public bool Demo { get; init; }
    /// <summary>Print frame-time figures per level at exit (window runs).</summary>
    public bool FrameStats { get; init; }
    /// <summary>With <see cref="FrameStats"/>: also time the parts of each frame, waiting for the GPU after each.</summary>
    public bool FrameParts { get; init; }
    /// <summary>
    /// Window runs finish a frame's physics before drawing it. By default the physics library's part of the frame's
    /// first fixed step runs beside the drawing (<see cref="Demolition.Engine.Scene.World.OverlapPhysicsStep"/>).
    /// </summary>
    public bool SerialPhysics { get; init; }
    /// <summary>
    /// Window runs: fixed steps the physics may fall behind the clock so that frames of uneven length still run one
    /// step each (<see cref="Demolition.Engine.Scene.GameTime.FixedStepSlack"/>); null is <see cref="DefaultStepSlack"/>.
    /// </summary>
    public int? StepSlack { get; init; }
    public const int DefaultStepSlack = 1;
    /// <summary>
    /// Window runs: threads of a software GL rasteriser (set for the driver before the window's context is made);
    /// null leaves the driver's own choice, or what the environment already says.
    /// </summary>
    public int? RasterThreads { get; init; }
    public const int MaxRasterThreads = 64;
    /// <summary>
    /// Window runs: the nice value given to a software GL rasteriser's threads so that the game's own threads win
    /// the cores from them (see <see cref="RasterThreadPriority"/>); 0 leaves them as the driver made them; null is
    /// <see cref="DefaultRasterNice"/>.
    /// </summary>
    public int? RasterNice { get; init; }
    public const int DefaultRasterNice = 5;
    /// <summary>The lowest priority a thread can be given (the largest nice value).</summary>
    public const int MaxRasterNice = 19;
    /// <summary>
    /// The 3D scene's pixels per side as a fraction of the window's, in (0, 1]; <see cref="AutoRenderScale"/> picks it
    /// from the frame times; null draws at full scale.
    /// </summary>
    /// <remarks>
    /// Full scale by default: under a software rasteriser on a quiet machine the stretch costs about what the smaller
    /// target saves (level 11, one frame drawn 150 times, load 3: 10.6 ms at 1 against 10.3 at 0.6), while the picture
    /// is softer; the saving shows only while other work starves the rasteriser's threads.
    /// </remarks>
    public float? RenderScale { get; init; }
    public const float AutoRenderScale = 0f;

    /// <summary>The fixed scale to draw at, or null when it follows the frame times.</summary>
    public float? FixedRenderScale => RenderScale is { } s ? (s > 0 ? s : null) : 1f;

    public HostOptions()
    {
        DataDir = "";
        Width = DefaultWidth;
        Height = DefaultHeight;
    }
}
