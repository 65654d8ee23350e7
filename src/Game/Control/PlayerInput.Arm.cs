using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace KestrelGame.Control;

// Compiled together with the robot arms, once the destruction model they use is part of the build.
public sealed partial class PlayerInput
{
    private RobotArmBase? robotArmBase;

    partial void FindArm()
    {
        robotArmBase = armObj.IsAlive() ? armObj!.GetComponentInChildren<RobotArmBase>() : null;
        if (robotArmBase == null)
        {
            if (armObj != null) EngineLog.Error($"PlayerInput on {Node.Name}: no RobotArmBase under {armObj.Name}.");
            return;
        }
        reachTarget = robotArmBase.targetPos;
    }
}
