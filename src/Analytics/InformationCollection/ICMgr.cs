using Demolition.Engine.Logging;
using Demolition.Engine.Platform;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;

namespace InformationCollection;

/// <summary>
/// The one entry point for analytics events. It owns the back ends created from the packaged configurations and
/// fans every call out to the back ends it addresses (<see cref="IcSdkEnum"/>). It lives on a node "ICMgr" that
/// survives scene changes, ticks every back end each frame, and passes the host's pause, resume and quit
/// (<see cref="AppEvents"/>) on to them. The list of back ends is fixed after <see cref="Init"/>, so calls from
/// other threads walk it safely; a back end that such calls address brings them to the main thread itself.
/// </summary>
public sealed partial class ICMgr : Component
{
    public const string NodeName = "ICMgr";

    /// <summary>The back ends, in creation order.</summary>
    [RunTimeState] public List<ICMgrBase> ICBases = new();

    /// <summary>The one manager of the current world, created and initialised on the first call.</summary>
    public static ICMgr Creat()
    {
        var world = World.Current;
        if (world.Services.TryGet<ICMgr>(out var current) && current.IsAlive()) return current;
        var node = world.CreateNode(NodeName);
        node.SurvivesLevelChange = true;
        var made = node.AddComponent<ICMgr>();
        world.Services.Set(made);
        made.Init();
        return made;
    }

    protected override void Awake()
    {
        AppEvents.SubscribePause(OnAppPause).AddTo(this);
        AppEvents.SubscribeQuit(Close).AddTo(this);
    }

    /// <summary>Creates a back end for every enabled packaged configuration and initialises it with its configuration.</summary>
    private void Init()
    {
        ICBases = new List<ICMgrBase>();
        foreach (var (key, config) in ICConfigLoader.LoadAll())
        {
            if (!config.isEnabled) continue;
            var backEnd = CreateInstance<ICMgrBase>(config.IcMgrPath);
            if (backEnd == null)
            {
                EngineLog.Alert($"The analytics configuration {FileOf(key)} names the back end \"{config.IcMgrPath}\", which does not exist; it is skipped.");
                continue;
            }
            ICBases.Add(backEnd);
            try { backEnd.Init(config); }
            catch (Exception e)
            {
                ICBases.Remove(backEnd);
                EngineLog.Exception(e, $"initialising the analytics back end {config.IcMgrPath} from {FileOf(key)}; it is skipped");
            }
        }
    }

    private static string FileOf(string key) => Demolition.Engine.Assets.Resources.FilePathOf(key) ?? key;

    /// <summary>A new back end by its full type name, from the registry; none when the name is not registered.</summary>
    private static T? CreateInstance<T>(string fullName) where T : ICMgrBase =>
        string.IsNullOrEmpty(fullName) ? null : ICRegistry.CreateBackEnd(fullName) as T;

    protected override void Update()
    {
        foreach (var b in ICBases) Guarded(b, "frame tick", static x => x.OnUpdate());
    }

    /// <summary>Pause (true) or resume (false), to every back end in order.</summary>
    public void OnAppPause(bool paused)
    {
        foreach (var b in ICBases) Guarded(b, paused ? "pause" : "resume", x => x.OnAppPause(paused));
    }

    /// <summary>End of the run: <see cref="ICMgrBase.Close"/> on every back end.</summary>
    public void Close()
    {
        foreach (var b in ICBases) Guarded(b, "close", static x => x.Close());
    }

    // One back end's failure is its own: it is logged and the others still get the call.
    private static void Guarded(ICMgrBase backEnd, string what, Action<ICMgrBase> call)
    {
        try { call(backEnd); }
        catch (Exception e) { EngineLog.Exception(e, $"analytics back end {backEnd.GetType().Name}, {what}"); }
    }
}
