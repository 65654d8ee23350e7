/*
 * Plays the game without a window: after scene setup, each pass steps the world by the same
 * HeadlessDelta, with no pacing wait, until ShouldStop supplies the exit code.
 */
using System.Diagnostics;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;

namespace Demolition.App.Hosting;

public sealed partial class GameHost
{
    private int RunHeadless(SettingsStore settings)
    {
        if (_options.Screenshot != null)
            _out.WriteLine("demolition: --screenshot is ignored in headless mode (nothing is drawn)");
        var world = CreateWorld(settings, _options.Width, _options.Height);
        EngineLog.Info("Headless run: no sound is played.");
        try
        {
            // A non-null result is the exit code; this early return still goes through Shutdown.
            if (SetUpScene(world) is { } failed) return failed;
            var clock = Stopwatch.StartNew();
            int frame = 0, code;
            while (true)
            {
                frame++;
                BeforeStep(world, frame);
                // A throwing step is logged and the loop goes on, so AfterStep and ShouldStop
                // still see this frame.
                try { world.Step(HeadlessDelta); }
                catch (Exception e) { EngineLog.Exception(e, "frame"); }
                AfterStep(world, frame);
                if (ShouldStop(world, frame, out code)) break;
            }
            // The zeros are the instance and draw-call counts, as nothing is drawn.
            Stats = new HostRunStats(frame, clock.Elapsed.TotalSeconds, 0, 0);
            return code;
        }
        finally
        {
            Shutdown(world);
        }
    }
}
