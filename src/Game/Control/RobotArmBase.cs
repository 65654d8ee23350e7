using Demolition.Engine.Destruction;
using Demolition.Engine.Logging;
using Demolition.Engine.Physics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using KestrelGame.Game;
using R3;

namespace KestrelGame.Control;

/// <summary>
/// The robot arm: fires its destruction gun from a finger down to the next finger up while playing, hands its
/// reach target to the tool path follower, and reports the tool head's first contact once. Variants override
/// <see cref="Start"/> and run this one first.
/// </summary>
public class RobotArmBase : Component
{
    /// <summary>The arm's gun; authored.</summary>
    public DestructionGun? gun;
    /// <summary>The point the arm reaches for; moved by the tool path follower.</summary>
    public Node? targetPos;
    /// <summary>The tool head's collision body; authored.</summary>
    public Node? headCollider;

    protected override void Start()
    {
        if (targetPos.IsAlive()) targetPos!.SetParent(Node, true);
        else EngineLog.Error($"{GetType().Name} on {Node.Name}: targetPos is not set; the tool head cannot follow the aim.");
        if (!gun.IsAlive()) EngineLog.Error($"{GetType().Name} on {Node.Name}: gun is not set; the arm cannot shoot.");

        var state = GameManager.instance.gameState;
        MessageBroker.Receive<Message.Input>()
            .Where(_ => state.Value == GameState.Playing)
            .Subscribe(OnInput)
            .AddTo(this);

        if (headCollider.IsAlive())
            headCollider!.OnCollisionEnterAsObservable()
                .Take(1)
                .Subscribe(_ => MessageBroker.Publish(new Message.DepenerationVelocity()))
                .AddTo(this);
        else EngineLog.Error($"{GetType().Name} on {Node.Name}: headCollider is not set; the structure keeps a depenetration limit of 0.");
    }

    private void OnInput(Message.Input m)
    {
        switch (m.type)
        {
            case Message.Input.Type.PointerDown:
                if (gun.IsAlive()) gun!.StartShooting();
                break;
            case Message.Input.Type.Drag:
                break;
            case Message.Input.Type.PointerUp:
                if (gun.IsAlive()) gun!.StopShooting();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(m), m.type, null);
        }
    }
}
