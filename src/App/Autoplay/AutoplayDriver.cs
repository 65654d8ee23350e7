using Demolition.App.Hosting;
using Demolition.Autoplay;
using Demolition.Engine.Scene;

namespace Demolition.App.Autoplay;

/// <summary>Lets the built-in player drive the host: its pointer replaces the mouse, and its end is the run's exit code.</summary>
public sealed class AutoplayDriver(AutoplayPlayer player) : IFrameDriver
{
    public AutoplayPlayer Player => player;

    public bool OwnsPointer => true;

    public void BeforeStep(World world, int frame) => player.BeforeStep(world, frame);

    public void AfterStep(World world, int frame) => player.AfterStep(world, frame);

    public int? ExitCode => player.Phase != AutoplayPhase.Done ? null : player.Failed ? ExitCodes.AutoplayFailed : ExitCodes.Ok;

    public string? ExitMessage => player.Message;
}
