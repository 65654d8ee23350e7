/*
 * Checks that a level event passes from ICManager through the app events SDK into its file with
 * the stored level attached. The SDK is pointed at a temporary folder before GameMain is created,
 * and the event is sent only once the SDK reports that it is initialized.
 */
using System.Text.Json;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;
using Demolition.Sdk.AppEvents;
using Demolition.TestSupport;
using KestrelGame.Analytics;
using KestrelGame.Base;

namespace Demolition.Game.Tests.Analytics;

public sealed class ICManagerTests
{
    [Fact]
    public void SendLevel_writes_the_event_with_the_stored_level_to_the_events_file()
    {
        using var temp = new TempFolder("icmanager");
        var settings = SettingsStore.InMemory();
        settings.SetInt("currentLevel", 3);
        using var world = new World(settings);
        using var log = new LogCapture(world.Host.Log);
        AppEventsSdk.Configure(temp.Path, 0.25f);
        world.CreateNode("GameMain").AddComponent<GameMain>(); // creates the analytics manager from the packaged configuration
        // Initialization completes over several frames; the loop allows 60 of them, one second of
        // game time, and the assertion after it reports a failure.
        for (int i = 0; i < 60 && !AppEventsSdk.IsInitialized; i++) world.Step(1 / 60f);
        Assert.True(AppEventsSdk.IsInitialized);

        ICManager.SendLevel("GameStart");

        // The file holds one JSON document per line, and lines of other kinds are filtered out
        // before the count is checked.
        var events = File.ReadAllLines(temp.File(AppEventsSdk.EventsFileName))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == nameof(AppEventKind.LogAppEvent))
            .ToList();
        var e = Assert.Single(events);
        Assert.Equal("GameStart", e.GetProperty("name").GetString());
        var parameters = e.GetProperty("parameters").EnumerateObject().ToList();
        Assert.Equal("Level", Assert.Single(parameters).Name);
        // The level has to be written as text: GetString throws on a JSON number.
        Assert.Equal("3", parameters[0].Value.GetString());
    }
}
