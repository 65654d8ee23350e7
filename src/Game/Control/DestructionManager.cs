using Demolition.Engine.Destruction;
using Demolition.Engine.Logging;
using Demolition.Engine.Physics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using KestrelGame.Game;
using R3;

namespace KestrelGame.Control;

/// <summary>
/// Measures how much of a structure has come apart: every half second of game time while playing it counts the
/// connections that still hold and publishes the destroyed share when it changed. Until the tool head first
/// touches something, the structure's bodies may not be pushed apart at all (depenetration limit 0).
/// Must come into being together with its structure: the start count is taken at start.
/// </summary>
public sealed class DestructionManager : Component
{
    public const float PollSeconds = 0.5f;

    /// <summary>The structure; authored.</summary>
    public Connectivity? connectivity;
    private readonly ConnectionMeter meter = new();
    [RunTimeState] private RigidBody[] rigidBodies = Array.Empty<RigidBody>();
    [RunTimeState] private IDisposable? polling;

    private static GameData gameData => GameDataManager.instance.gameData;

    protected override void Awake()
    {
        rigidBodies = connectivity.IsAlive() ? connectivity!.Node.GetComponentsInChildren<RigidBody>().ToArray() : Array.Empty<RigidBody>();
        SetDepenetration(0f);
        MessageBroker.Receive<Message.DepenerationVelocity>()
            .Take(1)
            .Subscribe(_ => SetDepenetration(gameData.depenerationVelocity))
            .AddTo(this);
    }

    protected override void Start()
    {
        meter.Begin(CountConnections());
        if (!meter.IsMeasurable)
            EngineLog.Error($"DestructionManager on {Node.Name}: the structure has no link between two shards; it counts as destroyed.");
        var state = GameManager.instance.gameState;
        // Once the node is deactivated the polling ends for good (see OnDisable).
        polling = Observable.Interval(TimeSpan.FromSeconds(PollSeconds), World.TimeProvider)
            .Subscribe(_ =>
            {
                if (state.Value == GameState.Playing) Tick();
            })
            .AddTo(this);
    }

    protected override void OnDisable()
    {
        polling?.Dispose();
        polling = null;
    }

    private void Tick()
    {
        if (meter.Tick(CountConnections(), out var rate)) MessageBroker.Publish(new Message.ConnectionRate(rate));
    }

    /// <summary>Intact links, each counted from both its shards: neighbours whose piece a connectivity still holds.</summary>
    private int CountConnections() => connectivity.IsAlive() ? connectivity!.ConnectionCount() : 0;

    private void SetDepenetration(float velocity)
    {
        foreach (var body in rigidBodies)
            if (body.IsAlive()) body.MaxDepenetrationVelocity = velocity;
    }
}
