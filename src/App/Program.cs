using Demolition.App.Demo;
using Demolition.App.Hosting;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace Demolition.App;

public static class Program
{
    /// <summary>
    /// Builds the first scene of a run in the fresh world (the window, if any, is already open) and may return a
    /// driver: the game's scene, or the host's demo scene with <c>--demo</c>. Set for the calling flow of execution
    /// only (a test that plugs in its own scene does not change another's).
    /// </summary>
    public static Func<World, HostOptions, IFrameDriver?> SceneSetup
    {
        get => s_sceneSetup.Value ?? SelectScene;
        set => s_sceneSetup.Value = value;
    }

    private static readonly AsyncLocal<Func<World, HostOptions, IFrameDriver?>?> s_sceneSetup = new();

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

    private static IFrameDriver? SelectScene(World world, HostOptions options) =>
        options.Demo ? DemoScene.Build(world) : GameSetup.Build(world, options);

    private static int RunHost(HostOptions options, TextWriter output, TextWriter error)
    {
        using var context = new HostContext();
        using var entered = context.Enter();
        context.Log.ConsoleLevel = LogLevel.Warning;
        try
        {
            var config = HostConfiguration.Load(error);
            HostConfiguration.Apply(config, error);
            HostConfiguration.ApplyLogTags(config, error);
            var setup = SceneSetup;
            var host = new GameHost(options, world => setup(world, options), output, error, context) { AdsSettings = HostConfiguration.ReadAds(config, error) };
            if (!options.Demo) host.FrameLabel = GameSetup.FrameLabel;
            int code = host.Run();
            foreach (var line in host.FrameTimes.Lines()) output.WriteLine(line);
            foreach (var line in host.FrameParts) output.WriteLine(line);
            if (options.Autoplay && host.Stats.Frames > 0)
                output.WriteLine($"demolition: {host.Stats.Frames} frames in {host.Stats.LoopSeconds:0.0} s ({host.Stats.FramesPerSecond:0} per second)");
            return code;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "host");
            error.WriteLine($"demolition: stopped by an unexpected error: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            return ExitCodes.Crashed;
        }
    }
}
