using System.Diagnostics;
using Demolition.App.Hosting;
using Raylib_cs;

namespace Demolition.App.Tests;

/// <summary>The window library failing at start, and the window taken away while the game runs.</summary>
public class OutsideWindowTests
{
    /// <summary>Child process: opens a window the way the host does, with the start-up watch, on whatever DISPLAY says.</summary>
    internal static int StartScene(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        WindowLibraryWatch.WatchStartUp(Console.Error);
        Raylib.InitWindow(320, 200, "watch");
        bool ready = Raylib.IsWindowReady();
        Raylib.CloseWindow();
        return ready ? 0 : 10;
    }

    /// <summary>
    /// No probe here: the library itself finds no display, as when the server resets between the probe and the
    /// window. Without the watch it goes on into GL calls through null pointers and the process dies with SIGSEGV.
    /// </summary>
    [Fact]
    public void A_window_library_that_cannot_start_ends_with_the_no_window_code_and_one_line()
    {
        var run = ChildProcess.Run(typeof(ChildProcess).Assembly.Location, TimeSpan.FromMinutes(1), [WindowScenes.Verb, "start-watch"],
            new Dictionary<string, string?> { ["DISPLAY"] = ":4321", ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.Code == ExitCodes.NoWindow, run.ToString());
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("demolition: the window could not be opened (GLFW: Failed to initialize", line);
    }

    [XdotoolFact]
    public async Task A_window_killed_from_outside_ends_with_the_no_window_code_and_one_line()
    {
        using var tmp = new TempDir();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { ChildProcess.AppDll(), "--data-dir", tmp.Path, "--width", "480", "--height", "270" }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var err = game.StandardError.ReadToEndAsync();
        var output = game.StandardOutput.ReadToEndAsync();
        try
        {
            string window = "";
            var deadline = Stopwatch.StartNew();
            while (window.Length == 0)
            {
                if (game.HasExited) Assert.Fail($"the game stopped with {game.ExitCode}: {await err}");
                Assert.True(deadline.Elapsed < TimeSpan.FromMinutes(3), "no window appeared");
                await Task.Delay(500);
                window = (await Tool("xdotool", "search", "--pid", game.Id.ToString())).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            }
            // Let it reach its first frames before the window goes.
            while (!File.ReadAllText(Path.Combine(tmp.Path, "settings.json")).Contains("currentLevel")) await Task.Delay(200);
            await Tool("xdotool", "windowkill", window);
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(1)), "the game did not end");
            game.WaitForExit();
            Assert.Equal(ExitCodes.NoWindow, game.ExitCode);
            var line = Assert.Single((await err).Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith('['));
            Assert.StartsWith("demolition: the window was", line);
            Assert.DoesNotContain("X Error", await err + await output);
            Assert.DoesNotContain("XIO", await err + await output);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    private static async Task<string> Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return text;
    }
}

/// <summary>Needs a display and xdotool (CI installs both); skipped with a reason otherwise.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "X11 only";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display: set DISPLAY";
        else if (!File.Exists("/usr/bin/xdotool")) Skip = "needs xdotool (apt-get install xdotool)";
    }
}
