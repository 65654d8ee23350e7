/*
 * Gives each analytics test a headless world, configuration files in a temporary folder and an
 * app-events SDK that records in memory. A test writes its files with Config, starts the code it
 * exercises, steps the world until the SDK is ready, and compares Logged with the expected texts.
 * Init records never appear in those texts.
 */
using Demolition.Engine.Assets;
using Demolition.Engine.Logging;
using Demolition.Engine.Platform;
using Demolition.Engine.Scene;
using Demolition.Sdk.AppEvents;
using Demolition.TestSupport;
using InformationCollection;

namespace Demolition.Analytics.Tests;

/// <summary>A world of its own, a private content folder for the configuration files, its SDK, and the errors logged.</summary>
public abstract class AnalyticsFixture : IDisposable
{
    protected const float Frame = 1 / 60f;
    public const string Facebook = """{ "type": "IC.Analytics.FacebookAnalyticsConfig", "isEnabled": true }""";

    private readonly HeadlessWorld _headless = new();
    protected string ContentDir => _headless.Temp.Path;
    protected World World => _headless.World;
    protected List<string> Errors => _headless.Log.Errors;

    static AnalyticsFixture()
    {
        // A static constructor runs once per process, so these registrations are shared by all
        // derived tests.
        ICRegistry.RegisterConfig<ProbeConfig>();
        ICRegistry.RegisterBackEnd(() => new ProbeBackEnd());
    }

    protected AnalyticsFixture()
    {
        Directory.CreateDirectory(Path.Combine(ContentDir, "InformationCollection"));
        Resources.ContentRoot = ContentDir;
        // No data folder means no events file; the 0.1 s delay takes about six frames of 1/60 s.
        AppEventsSdk.Configure(null, 0.1f);
    }

    public virtual void Dispose()
    {
        _headless.Dispose();
        GC.SuppressFinalize(this);
    }

    protected string Config(string name, string json)
    {
        var path = Path.Combine(ContentDir, "InformationCollection", name + ".json");
        // Reusing a name overwrites the earlier file.
        File.WriteAllText(path, json);
        return path;
    }

    protected static string Probe(IcSdkEnum flags, bool enabled = true) =>
        $$"""{ "type": "{{typeof(ProbeConfig).FullName}}", "isEnabled": {{(enabled ? "true" : "false")}}, "flags": {{(int)flags}} }""";

    protected void StepUntilSdkReady()
    {
        // Init must already have been called, since stepping only lets it complete. The 600-frame
        // cap, ten game seconds, makes a stalled start fail the assertion instead of looping
        // forever.
        for (int i = 0; i < 600 && !AppEventsSdk.IsInitialized; i++) World.Step(Frame);
        Assert.True(AppEventsSdk.IsInitialized);
    }

    /// <summary>The app events and purchases the SDK logged, as short texts.</summary>
    protected static List<string> Logged(bool withActivations = false) => AppEventsSdk.Events
        .Where(e => e.Kind is AppEventKind.LogAppEvent or AppEventKind.LogPurchase || (withActivations && e.Kind == AppEventKind.ActivateApp))
        .Select(e => e.Kind switch
        {
            AppEventKind.ActivateApp => "activate",
            AppEventKind.LogPurchase => $"purchase {e.Value} {e.Currency} " + Params(e),
            _ => $"event {e.Name} " + Params(e),
        })
        .ToList();

    /// <summary>
    /// Without parameters this is empty, so Logged yields "event start " with a trailing space;
    /// with level 3 it yields "event start level=3".
    /// </summary>
    private static string Params(AppEventRecord e) => string.Join(",", e.Parameters.Select(p => p.Key + "=" + p.Value));
}
