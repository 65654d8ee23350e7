using Demolition.Engine.Physics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using R3;

namespace KestrelGame.Control;

/// <summary>An arm whose effect shows while the last thing that entered its volume is inside.</summary>
public sealed class RobotArm3 : RobotArmBase
{
    /// <summary>The volume; authored.</summary>
    public Collider? effectCollider;
    /// <summary>The effect node, shown and hidden in place; authored.</summary>
    public Node? effectObj;
    /// <summary>The node of the last thing that entered the volume.</summary>
    [RunTimeState] private Node? triggerEnterObj;

    protected override void Start()
    {
        base.Start();
        if (!effectCollider.IsAlive()) return;
        var volume = effectCollider!.Node;
        volume.OnTriggerEnterAsObservable().Subscribe(other =>
        {
            triggerEnterObj = other.Node;
            if (effectObj.IsAlive()) effectObj!.SetActive(true);
        }).AddTo(this);
        volume.OnTriggerExitAsObservable().Subscribe(other =>
        {
            if (other.Node == triggerEnterObj && effectObj.IsAlive()) effectObj!.SetActive(false);
        }).AddTo(this);
    }
}
