using System.Globalization;

namespace Demolition.Game.Tests.Content;

/// <summary>
/// The test assembly's entry point: <c>steady-play LEVEL</c> plays that level as <see cref="SteadyPlay"/> does, in
/// this process, prints the play's line and exits 0 when it was won, 1 with the failure on the error stream. The
/// physics worker pool is cut to a quarter of the cores (four big plays run at once in a test run).
/// </summary>
public static class SteadyPlayProgram
{
    public const string Verb = "steady-play";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Verb || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int level))
        {
            Console.Error.WriteLine($"usage: {Verb} LEVEL");
            return 2;
        }
        // The big plays run side by side, one process each, beside the rest of the suite: a worker pool of a
        // quarter of the cores each keeps their spinning workers from crowding one another off the machine.
        Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(Math.Max(2, Environment.ProcessorCount / 4));
        try
        {
            Console.WriteLine(SteadyPlay.Play(level));
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
