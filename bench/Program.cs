/*
 * Chooses a benchmark by the first argument, passes it the remaining ones and returns its result
 * as the process exit code; no argument, or an unknown one, prints the usage to standard error and
 * returns 2.
 */
using Demolition.Bench;

return args.Length == 0 ? Usage() : args[0] switch
{
    "collapse" => CollapseBench.Run(args.Skip(1).ToArray()),
    "play" => PlayBench.Run(args.Skip(1).ToArray()),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: dotnet run --project bench -c Release -- play [--level FIRST] [--levels N] [--width W] [--height H] [--repeatable] [--single-thread] [--counts] [--support] [--support-check] [--hash]");
    Console.Error.WriteLine("       dotnet run --project bench -c Release -- collapse [--frames-held N] [--frames-collapse N] [--sizes 1000,3000,6000] [--budget shapesPerFrame] [--persistent 0|1] [--iterations solver,relax]");
    return 2;
}
