using Demolition.Bench;

return args.Length > 0 && args[0] == "collapse"
    ? CollapseBench.Run(args.Skip(1).ToArray())
    : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: dotnet run --project bench -c Release -- collapse [--frames-held N] [--frames-collapse N] [--sizes 1000,3000,6000] [--budget shapesPerFrame] [--persistent 0|1] [--iterations solver,relax]");
    return 2;
}
