using System.Numerics;
using Demolition.Engine.Physics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using Demolition.Engine.Tweens;
using R3;

namespace KestrelGame.Control;

/// <summary>An arm whose head nods without end and which shows a one-second effect when something enters its volume.</summary>
public sealed class RobotArm1 : RobotArmBase
{
    public const float NodSeconds = 0.8f;

    /// <summary>The volume whose contacts start the effect; authored.</summary>
    public Collider? effectCollider;
    /// <summary>The effect template, placed inside the arm; authored.</summary>
    public Node? effectObj;
    /// <summary>The head that nods; authored.</summary>
    public Node? headObj;
    [RunTimeState] private Node? triggerEnterObj;
    [RunTimeState] private Vector3 headTargetRotation;

    protected override void Start()
    {
        base.Start();
        headTargetRotation = new Vector3(-30f, 0f, 0f);
        if (headObj.IsAlive())
        {
            headObj!.Transform.LocalEulerAngles = headTargetRotation;
            World.Tweens.Sequence(this)
                .Append(TweenRunner.LocalRotateTween(headObj, Vector3.Zero, NodSeconds).SetEase(Ease.InQuad))
                .Append(TweenRunner.LocalRotateTween(headObj, headTargetRotation, NodSeconds).SetEase(Ease.InQuad))
                .SetLoops(-1, LoopType.Restart);
        }
        if (effectCollider.IsAlive())
            effectCollider!.Node.OnTriggerEnterAsObservable()
                .Subscribe(_ => RobotArmEffect.Spawn(Node, effectObj, ref triggerEnterObj))
                .AddTo(this);
    }
}
