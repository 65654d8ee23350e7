using System.Numerics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Logging;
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
    public Queue<Vector3> path = new(InitialPathCapacity);
    private UIGameInputPanel? uiGameInputPanel;
    /// <summary>The robot arm's node; authored.</summary>
    public Node? armObj;
    private RobotArmBase? robotArmBase;

    private static GameData gameData => GameDataManager.instance.gameData;

    private float Step => World.Time.DeltaTime * gameData.toolHeadsSpeed;

    protected override void Start()
    {
        path = new Queue<Vector3>(InitialPathCapacity);
        robotArmBase = armObj.IsAlive() ? armObj!.GetComponentInChildren<RobotArmBase>() : null;
        if (robotArmBase == null) EngineLog.Error($"PlayerInput on {Node.Name}: no robot arm under armObj; the tool head does not move.");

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

    protected override void Update()
    {
        var node = robotArmBase?.targetPos;
        if (node.IsAlive()) ToolPath.MoveStep(path, node!, Step);
    }

    private void OnInput()
    {
        var node = robotArmBase?.targetPos;
        if (!node.IsAlive()) return;
        var panel = uiGameInputPanel;
        // Without an open input panel nothing is aimed at, as when the aim ray hits nothing.
        ToolPath.OnInputRecord(path, node!, Step, (ref Vector3 p) => panel.IsAlive() && panel!.GetTargetWorldPos(ref p));
    }
}
