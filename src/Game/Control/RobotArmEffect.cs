using Demolition.Engine.Scene;

namespace KestrelGame.Control;

/// <summary>The contact effect of arms 1 and 2: at most one live copy of the effect template, gone after a second.</summary>
internal static class RobotArmEffect
{
    public const float LifeSeconds = 1f;

    /// <summary>Makes a copy of <paramref name="effectObj"/> under <paramref name="arm"/> unless <paramref name="live"/> is still alive.</summary>
    public static void Spawn(Node arm, Node? effectObj, ref Node? live)
    {
        if (live.IsAlive() || !effectObj.IsAlive()) return;
        var world = arm.World!;
        var copy = world.Instantiate(effectObj!, arm);
        copy.Transform.Position = effectObj!.Transform.Position;
        copy.SetActive(true);
        live = copy;
        world.Destroy(copy, LifeSeconds);
    }
}
