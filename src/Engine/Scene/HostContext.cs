using Demolition.Engine.Assets;
using Demolition.Engine.Logging;
using Demolition.Engine.Platform;

namespace Demolition.Engine.Scene;

/// <summary>
/// What a host gives the worlds it runs: the log sinks, the content catalogue, the platform's application events and
/// services that live as long as the host (SDK stand-ins configured before the first world exists). The static
/// facades (<see cref="EngineLog"/>, <see cref="Resources"/>, <see cref="AppEvents"/>) reach the context of the
/// current world, or the one entered with <see cref="Enter"/> before any world runs in this flow of execution; a flow
/// with neither gets a context of its own on first use (a tool or a test that logs or loads content without a world).
/// </summary>
public sealed class HostContext : IDisposable
{
    private static readonly AsyncLocal<HostContext?> s_entered = new();

    public LogSinks Log { get; } = new();
    public ContentCatalog Content { get; } = new();
    public AppEventHub AppEvents { get; } = new();

    /// <summary>Services that live as long as the host; disposed with it.</summary>
    public ServiceRegistry Services { get; } = new();

    public bool IsDisposed { get; private set; }

    /// <summary>The current world's context, else the one entered in this flow, else none.</summary>
    public static HostContext? CurrentOrNull => World.CurrentOrNull?.Host ?? EnteredOrNull;

    /// <summary>The context entered in this flow (explicitly, or made on first use without a world), or none.</summary>
    public static HostContext? EnteredOrNull => s_entered.Value is { IsDisposed: false } h ? h : null;

    /// <summary>The current world's context, else the one entered in this flow, else a new one entered for this flow.</summary>
    public static HostContext Current
    {
        get
        {
            if (CurrentOrNull is { } current) return current;
            var own = new HostContext();
            s_entered.Value = own;
            return own;
        }
    }

    /// <summary>Makes this context current for the calling flow until the returned scope is disposed.</summary>
    public IDisposable Enter()
    {
        var previous = s_entered.Value;
        s_entered.Value = this;
        return R3.Disposable.Create(() => s_entered.Value = previous);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        Services.Dispose();
        Log.CloseFile();
        IsDisposed = true;
    }
}
