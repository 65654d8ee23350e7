using System.Numerics;
using Demolition.Engine.Logging;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using KestrelGame.Game;
using R3;

namespace KestrelGame.Control;

/// <summary>
/// The operator's cockpit: the handle leans to the side the stick points to, the steering wheel turns with the
/// stick's direction. Both go back to their start pose on every return to the hall.
/// </summary>
public sealed class Cockpit : Component
{
    public enum Direction
    {
        Null = 0,
        Left = 1,
        Right = 2,
    }

    /// <summary>Local rotation angles of the handle leaning left and right, degrees.</summary>
    public static readonly Vector3 LeftPose = new(10f, 0f, 0f);
    public static readonly Vector3 RightPose = new(-10f, 0f, 0f);
    public const float LeanSeconds = 0.5f;

    /// <summary>The steering wheel; authored.</summary>
    public Node? steering;
    /// <summary>The handle; authored.</summary>
    public Node? handle;
    [RunTimeState] private Quaternion steeringDefaultRotation;
    [RunTimeState] private Quaternion handleDefaultRotation;

    /// <summary>The side the handle leans to; notifies only on a change of side.</summary>
    [RunTimeState] public ReactiveProperty<Direction> handleDirection = null!;

    protected override void Start()
    {
        if (!handle.IsAlive() || !steering.IsAlive())
        {
            EngineLog.Error($"Cockpit on {Node.Name}: the handle or the steering wheel is not set.");
            Enabled = false;
            return;
        }
        handleDefaultRotation = handle!.Transform.Rotation;
        steeringDefaultRotation = steering!.Transform.Rotation;

        handleDirection = new ReactiveProperty<Direction>(Direction.Null);
        handleDirection.AddTo(this);
        handleDirection.Subscribe(OnHandleDirection).AddTo(this);

        var state = GameManager.instance.gameState;
        state.Where(static s => s == GameState.Hall).Subscribe(_ => ResetPose()).AddTo(this);

        MessageBroker.Receive<Message.Input>()
            .Where(static m => m.type == Message.Input.Type.Drag)
            .Where(_ => state.Value == GameState.Playing)
            .Subscribe(m => OnDrag(m.value))
            .AddTo(this);
    }

    private void OnHandleDirection(Direction v)
    {
        switch (v)
        {
            case Direction.Null:
                World.Tweens.Kill(handle!);
                break;
            case Direction.Left:
                Lean(LeftPose);
                break;
            case Direction.Right:
                Lean(RightPose);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(v), v, null);
        }
    }

    private void Lean(Vector3 pose)
    {
        // The lean toward the other side stops first, so two tweens never fight over the handle.
        World.Tweens.Kill(handle!);
        World.Tweens.LocalRotate(this, handle!, pose, LeanSeconds);
    }

    private void ResetPose()
    {
        handleDirection.Value = Direction.Null;
        handle!.Transform.Rotation = handleDefaultRotation;
        steering!.Transform.Rotation = steeringDefaultRotation;
    }

    private void OnDrag(Vector2 v)
    {
        handleDirection.Value = v.X > 0 ? Direction.Right : Direction.Left;
        float a = MathUtil.SignedAngle(new Vector2(0, 1), v);
        steering!.Transform.LocalEulerAngles = new Vector3(0f, -a, 0f);
    }
}
