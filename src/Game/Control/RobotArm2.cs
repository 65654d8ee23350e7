using Demolition.Engine.Physics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using R3;

namespace KestrelGame.Control;

/// <summary>An arm that shows a one-second effect on every physics step something stays in its volume, one copy at a time.</summary>
public sealed class RobotArm2 : RobotArmBase
{
    /// <summary>The volume whose contacts start the effect; authored.</summary>
    public Collider? effectCollider;
    /// <summary>The effect template, placed inside the arm; authored.</summary>
    public Node? effectObj;
    [RunTimeState] private Node? triggerEnterObj;

    protected override void Start()
    {
        base.Start();
        if (effectCollider.IsAlive())
            effectCollider!.Node.OnTriggerStayAsObservable()
                .Subscribe(_ => RobotArmEffect.Spawn(Node, effectObj, ref triggerEnterObj))
                .AddTo(this);
    }
}
