namespace Demolition.App.Tests;

/// <summary>
/// The entry point of this test assembly when it is started as a program (the test runner loads it as a library and
/// never calls it): <c>window-scene NAME ARGS...</c> runs one window scene of a test in this process and exits with
/// its code. The scenes write what the test checks (screenshots, projected points) into files the test names.
/// </summary>
public static class WindowScenes
{
    public const string Verb = "window-scene";

    private static readonly Dictionary<string, Func<string[], int>> Scenes = new(StringComparer.Ordinal)
    {
        ["boxes"] = WindowTests.BoxesScene,
        ["merged-wall"] = MergedWallWindowTests.WallScene,
        ["wall-behind"] = MergedWallWindowTests.BehindScene,
        ["first-frame-wall"] = MergedWallWindowTests.FirstFrameScene,
        ["still-pieces"] = StillPiecesWindowTests.StillScene,
        ["practice"] = GameWindowTests.PracticeScene,
        ["ad-finish"] = AdWindowTests.FinishScene,
        ["start-watch"] = OutsideWindowTests.StartScene,
        ["shadows"] = ShadowWindowTests.ShadowScene,
        ["shadow-cut"] = ShadowWindowTests.CutShadowScene,
        ["shadow-moved"] = ShadowWindowTests.MovedShadowScene,
        ["hidden-cubes"] = HiddenCubesWindowTests.HeapScene,
    };

    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] != Verb || !Scenes.TryGetValue(args[1], out var scene))
        {
            Console.Error.WriteLine($"usage: {Verb} {string.Join('|', Scenes.Keys)} ARGS...");
            return 2;
        }
        return scene(args[2..]);
    }

    /// <summary>
    /// Runs a scene that takes a screenshot path and a points file in a child process, asserts that it exited cleanly,
    /// and returns the screenshot and the points it wrote.
    /// </summary>
    internal static (Png Shot, Dictionary<string, (float X, float Y)> Points) RunForShot(string scene)
    {
        using var tmp = new TempDir();
        string shot = tmp.File("shot.png"), pointsFile = tmp.File("points.txt");
        var run = ChildProcess.RunScene(scene, TimeSpan.FromMinutes(1), shot, pointsFile);
        Xunit.Assert.True(run.Code == 0, run.ToString());
        return (new Png(shot), ReadPoints(pointsFile));
    }

    /// <summary>Writes named screen points, one "name x y" per line.</summary>
    public static void WritePoints(string path, IEnumerable<(string name, System.Numerics.Vector3 screen)> points) =>
        File.WriteAllLines(path, points.Select(p => FormattableString.Invariant($"{p.name} {p.screen.X} {p.screen.Y}")));

    public static Dictionary<string, (float X, float Y)> ReadPoints(string path) =>
        File.ReadAllLines(path).Select(l => l.Split(' ')).ToDictionary(
            f => f[0],
            f => (float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture)));
}
