using Outcome = Demolition.TestSupport.ChildProcess.Outcome;

namespace Demolition.App.Tests;

/// <summary>
/// Runs the game, or a window scene of this test assembly, as a child process. Every window of these tests opens in
/// a process of its own, as the game's does: a window and its GL context are made once per process, and a crash
/// inside the display driver fails one test, not the test run.
/// </summary>
internal static class ChildProcess
{
    public static Outcome Run(string dll, TimeSpan limit, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        TestSupport.ChildProcess.Run(dll, limit, args, environment);

    /// <summary>The game itself, from its build output.</summary>
    public static Outcome RunGame(TimeSpan limit, params string[] args) => Run(AppDll(), limit, args);

    /// <summary>The game's own build output, next to this test project's in the same configuration.</summary>
    internal static string AppDll()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        string tfm = baseDir.Name, config = baseDir.Parent!.Name;
        var root = baseDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Demolition.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var dll = Path.Combine(root!.FullName, "src", "App", "bin", config, tfm, "Demolition.App.dll");
        Assert.True(File.Exists(dll), $"build the game first: {dll}");
        return dll;
    }

    /// <summary>A scene of <see cref="WindowScenes"/> run by this test assembly in a child process.</summary>
    public static Outcome RunScene(string scene, TimeSpan limit, params string[] args) =>
        Run(typeof(ChildProcess).Assembly.Location, limit, [WindowScenes.Verb, scene, .. args]);
}
