using Demolition.App.Demo;
using Demolition.App.Hosting;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace Demolition.App;

public static class Program
{
    /// <summary>
    /// The scene the game starts with. The host's demo scene stands in until the game's scene builder is plugged in
    /// here (a <c>Func&lt;World, IFrameDriver?&gt;</c> that builds the first scene and may return a driver).
    /// </summary>
    public static Func<World, IFrameDriver?> SceneSetup { get; set; } = DemoScene.Build;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses the command line and runs the host; every failure is one line on <paramref name="error"/>.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var cli = new HostCommandLine();
        var root = cli.CreateRoot();
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            error.WriteLine($"demolition: {parsed.Errors[0].Message.ReplaceLineEndings(" ")} (see --help)");
            return ExitCodes.BadOptions;
        }
        int code = ExitCodes.Ok;
        root.SetAction(result =>
        {
            var options = cli.Read(result, out var problem);
            if (problem != null)
            {
                error.WriteLine($"demolition: {problem}");
                code = ExitCodes.BadOptions;
                return code;
            }
            code = RunHost(options, output, error);
            return code;
        });
        int invoked = parsed.Invoke(new System.CommandLine.InvocationConfiguration { Output = output, Error = error });
        return code != ExitCodes.Ok ? code : invoked;
    }

    private static int RunHost(HostOptions options, TextWriter output, TextWriter error)
    {
        EngineLog.ConsoleLevel = LogLevel.Warning;
        try
        {
            HostConfiguration.Apply(HostConfiguration.Load(error), error);
            var host = new GameHost(options, SceneSetup, output, error);
            return host.Run();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "host");
            error.WriteLine($"demolition: stopped by an unexpected error: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            return ExitCodes.Crashed;
        }
    }
}
