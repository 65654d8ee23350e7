namespace Demolition.App.Hosting;

/// <summary>What a run did: frames stepped and wall-clock seconds spent in the loop (start-up excluded).</summary>
public readonly record struct HostRunStats(int Frames, double LoopSeconds, int LastInstances, int LastDrawCalls)
{
    public double FramesPerSecond => LoopSeconds > 0 ? Frames / LoopSeconds : 0;
}
