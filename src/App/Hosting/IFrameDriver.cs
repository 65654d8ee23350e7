using Demolition.Engine.Scene;

namespace Demolition.App.Hosting;

/// <summary>
/// Plays the game in place of, or beside, the person at the mouse: called by the host around every frame, it may
/// inject pointer and key input (<c>world.Input</c>) and end the run. Main thread.
/// </summary>
public interface IFrameDriver
{
    /// <summary>True when the driver's pointer replaces the mouse (the host then leaves the pointer alone).</summary>
    bool OwnsPointer { get; }

    /// <summary>Called after the host has mapped the mouse and keys of this frame, just before <c>world.Step</c>.</summary>
    void BeforeStep(World world, int frame);

    /// <summary>Called after <c>world.Step</c>, before the frame is drawn.</summary>
    void AfterStep(World world, int frame);

    /// <summary>Non-null once the driver wants the run to end, with the process exit code to use.</summary>
    int? ExitCode { get; }
}
