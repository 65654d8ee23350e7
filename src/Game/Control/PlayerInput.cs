using System.Numerics;
using Demolition.Engine.Logging;
using Demolition.Engine.Reactive;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using KestrelGame.Base;
using KestrelGame.Game;
using KestrelGame.UI;
using R3;

namespace KestrelGame.Control;

/// <summary>
/// Collects, for every input record while playing, the world point under the aim marker, and moves the arm's reach
/// target through those points in order at <see cref="GameData.toolHeadsSpeed"/>. The move runs in every state, so
/// points queued before a level was won are still travelled.
/// </summary>
public sealed class PlayerInput : Component
{
    public const int InitialPathCapacity = 50;

    /// <summary>Aim points still to be travelled, first in first out.</summary>
    [RunTimeState] public Queue<Vector3> path = new(InitialPathCapacity);
    /// <summary>The main camera as of start.</summary>
    [RunTimeState] private Camera? myCamera;
    [RunTimeState] private UIGameInputPanel? uiGameInputPanel;
    /// <summary>The robot arm's node; authored.</summary>
    public Node? armObj;
    /// <summary>
    /// The node the tool head reaches for: the target of the robot arm found under <see cref="armObj"/> at start,
    /// or an authored node when there is no arm.
    /// </summary>
    public Node? reachTarget;
    [RunTimeState] private RobotArmBase? robotArmBase;

    private static GameData gameData => GameDataManager.instance.gameData;

    private float Step => World.Time.DeltaTime * gameData.toolHeadsSpeed;

    protected override void Start()
    {
        myCamera = World.MainCamera();
        path = new Queue<Vector3>(InitialPathCapacity);
        FindArm();
        if (!reachTarget.IsAlive()) EngineLog.Error($"PlayerInput on {Node.Name}: no robot arm target under armObj; the tool head does not move.");

        var state = GameManager.instance.gameState;
        // The state's own handler opens the input panel before this runs.
        state.Where(static s => s == GameState.Playing)
            .Subscribe(_ => uiGameInputPanel = GameMain.Ins.UIMgr.GetUIByPath(Const.UIGameInputPanel_Path) as UIGameInputPanel)
            .AddTo(this);
        MessageBroker.Receive<Message.Input>()
            .Where(_ => state.Value == GameState.Playing)
            .Subscribe(_ => OnInput())
            .AddTo(this);
    }

    /// <summary>Takes <see cref="reachTarget"/> from the first robot arm on or under <see cref="armObj"/>; without one it stays as authored.</summary>
    private void FindArm()
    {
        robotArmBase = armObj.IsAlive() ? armObj!.GetComponentInChildren<RobotArmBase>() : null;
        if (robotArmBase == null)
        {
            if (armObj != null) EngineLog.Error($"PlayerInput on {Node.Name}: no RobotArmBase under {armObj.Name}.");
            return;
        }
        reachTarget = robotArmBase.targetPos;
    }

    protected override void Update()
    {
        var node = reachTarget;
        if (node.IsAlive()) ToolPath.MoveStep(path, node!, Step);
    }

    private void OnInput()
    {
        var node = reachTarget;
        if (!node.IsAlive()) return;
        var panel = uiGameInputPanel;
        // Without an open input panel nothing is aimed at, as when the aim ray hits nothing.
        ToolPath.OnInputRecord(path, node!, Step, (ref Vector3 p) => panel.IsAlive() && panel!.GetTargetWorldPos(ref p));
    }
}
