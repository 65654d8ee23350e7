/*
 * Exercises the process-wide AppEventsSdk inside a headless engine world. A test calls Configure
 * with a data folder or null, a delay and sometimes a clock, then Init, and steps the world until
 * the SDK is ready; calls made earlier are refused. The results are read back from the in-memory
 * Events list and, where a folder was given, from the JSON lines file in it. xUnit builds a new
 * instance per test, so the world and its temporary folder are fresh while the SDK's static state
 * is set up again through Configure.
 */
using System.Text.Json;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Sdk.AppEvents;
using Demolition.TestSupport;

namespace Demolition.Sdk.Tests;

public sealed class AppEventsSdkTests : IDisposable
{
    private readonly HeadlessWorld _headless = new();
    private World _world => _headless.World;
    /// <summary>
    /// The path is only composed here, not created. The append test hands it over without creating
    /// it, so that test also depends on the SDK making the folder.
    /// </summary>
    private string _dir => Path.Combine(_headless.Temp.Path, "events");

    public void Dispose() => _headless.Dispose();

    /// <summary>
    /// Initialisation advances only with world frames, so waiting means stepping. The limit of 1000
    /// frames, about 16.7 s of frame time, turns an initialisation that does not finish into a
    /// failed assertion instead of a hang.
    /// </summary>
    private void StepUntilReady(int maxFrames = 1000)
    {
        for (int i = 0; i < maxFrames && !AppEventsSdk.IsInitialized; i++) _world.Step(1 / 60f);
        Assert.True(AppEventsSdk.IsInitialized);
    }

    [Fact]
    public void Init_completes_on_the_main_thread_after_the_delay_in_unscaled_frame_time()
    {
        AppEventsSdk.Configure(null, 0.1f);
        _world.Time.TimeScale = 0; // a paused game does not hold the SDK up
        var calls = new List<(string, int)>();
        AppEventsSdk.Init(() => calls.Add(("a", Environment.CurrentManagedThreadId)));
        AppEventsSdk.Init(() => calls.Add(("b", Environment.CurrentManagedThreadId)));
        // Five frames make 5/60 = 0.083 s, still short of 0.1 s; the sixth gives 6/60 = 0.1 s.
        // Both callbacks must wait for that frame.
        for (int frame = 1; frame <= 5; frame++) _world.Step(1 / 60f);
        Assert.False(AppEventsSdk.IsInitialized);
        Assert.Empty(calls);
        _world.Step(1 / 60f); // 0.1 s reached
        Assert.True(AppEventsSdk.IsInitialized);
        int me = Environment.CurrentManagedThreadId;
        // World.Step runs on the test's thread, so equal thread ids show that the callbacks ran
        // inside the step and not on a timer thread. The order is that of the Init calls.
        Assert.Equal(new[] { ("a", me), ("b", me) }, calls);

        // Once ready, a further Init answers at once.
        AppEventsSdk.Init(() => calls.Add(("c", me)));
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Init_with_no_delay_still_completes_only_in_a_later_frame()
    {
        AppEventsSdk.Configure(null, 0);
        // This frame passes before Init and must not count towards it. Even with a zero delay,
        // readiness comes from a step taken after the call.
        _world.Step(1 / 60f);
        AppEventsSdk.Init();
        Assert.False(AppEventsSdk.IsInitialized);
        _world.Step(1 / 60f);
        Assert.True(AppEventsSdk.IsInitialized);
    }

    [Fact]
    public void Calls_are_appended_as_json_lines_and_kept_in_memory()
    {
        // The clock reads 03:04:05.678 at +02:00, so the expected 01:04:05.678Z appears only if
        // the SDK converts to UTC instead of printing the local parts.
        var clock = new FixedClock(new DateTimeOffset(2030, 1, 2, 3, 4, 5, 678, TimeSpan.FromHours(2)));
        AppEventsSdk.Configure(_dir, 0, clock);
        // Using ActivateApp itself as the callback shows that the SDK already accepts calls when
        // it runs callbacks, and fixes the order of the first two records: Init, then ActivateApp.
        AppEventsSdk.Init(AppEventsSdk.ActivateApp);
        StepUntilReady();
        var parameters = new Dictionary<string, object> { ["Level"] = "3" };
        AppEventsSdk.LogAppEvent("GameStart", null, parameters);
        // The caller's dictionary is changed after the call, and both the file and Events must
        // still say "3". The SDK therefore has to take the parameters at the time of the call.
        parameters["Level"] = "changed after the call";
        AppEventsSdk.LogAppEvent("Score", 12.5f);
        AppEventsSdk.LogPurchase(2.5f, "EUR", new Dictionary<string, object> { ["mygame_packagename"] = "gems" });

        var lines = File.ReadAllLines(Path.Combine(_dir, AppEventsSdk.EventsFileName));
        // Whole lines are compared, so field order, explicit nulls and the empty parameters object
        // are part of the format. 12.5 and 2.5 are exact in binary, which keeps rounding out of
        // the text.
        Assert.Equal(
            new[]
            {
                """{"time":"2030-01-02T01:04:05.678Z","kind":"Init","name":null,"value":null,"currency":null,"parameters":{}}""",
                """{"time":"2030-01-02T01:04:05.678Z","kind":"ActivateApp","name":null,"value":null,"currency":null,"parameters":{}}""",
                """{"time":"2030-01-02T01:04:05.678Z","kind":"LogAppEvent","name":"GameStart","value":null,"currency":null,"parameters":{"Level":"3"}}""",
                """{"time":"2030-01-02T01:04:05.678Z","kind":"LogAppEvent","name":"Score","value":12.5,"currency":null,"parameters":{}}""",
                """{"time":"2030-01-02T01:04:05.678Z","kind":"LogPurchase","name":null,"value":2.5,"currency":"EUR","parameters":{"mygame_packagename":"gems"}}""",
            },
            lines);
        foreach (var line in lines) JsonDocument.Parse(line).Dispose();

        var events = AppEventsSdk.Events;
        Assert.Equal(new[] { AppEventKind.Init, AppEventKind.ActivateApp, AppEventKind.LogAppEvent, AppEventKind.LogAppEvent, AppEventKind.LogPurchase },
            events.Select(e => e.Kind));
        Assert.Equal("3", events[2].Parameters["Level"]);
    }

    [Fact]
    public void After_a_torn_last_line_the_next_run_appends_whole_lines()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, AppEventsSdk.EventsFileName);
        // The text stops inside a property name and has no line break, as after a write that was
        // cut short.
        File.WriteAllText(path, "{\"time\":\"2026-12-23T10:00:00.000Z\",\"kind\":\"LogAppEvent\",\"na");
        AppEventsSdk.Configure(_dir, 0);
        AppEventsSdk.Init();
        StepUntilReady();
        AppEventsSdk.LogAppEvent("GameStart");
        var lines = File.ReadAllLines(path);
        // Three lines are the fragment, Init and GameStart. Had the SDK appended straight away,
        // Init would be glued to the fragment and only two lines would remain.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("\"na", lines[0]);
        Assert.All(lines[1..], l => JsonDocument.Parse(l).Dispose());
        Assert.Contains("GameStart", lines[2]);
    }

    [Fact]
    public void Calls_before_initialisation_are_refused_and_logged()
    {
        AppEventsSdk.Configure(_dir, 0);
        AppEventsSdk.ActivateApp();
        AppEventsSdk.LogAppEvent("E");
        AppEventsSdk.LogPurchase(1, "USD");
        // One error per refused call; the two assertions after it check that a refused call leaves
        // neither a record in memory nor a file.
        Assert.Equal(3, _headless.Log.Errors.Count);
        Assert.Empty(AppEventsSdk.Events);
        Assert.False(File.Exists(Path.Combine(_dir, AppEventsSdk.EventsFileName)));
    }

    [Fact]
    public void Without_a_data_folder_records_stay_in_memory()
    {
        AppEventsSdk.Configure(null, 0);
        AppEventsSdk.Init();
        StepUntilReady();
        AppEventsSdk.LogAppEvent("E");
        Assert.Null(AppEventsSdk.EventsFilePath);
        Assert.Equal("E", AppEventsSdk.Events[^1].Name);
    }

    /// <summary>
    /// Returns the same instant on each call, so all records of a test carry one timestamp that can
    /// be written out in the expectation.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
