using System.Numerics;
using System.Runtime.CompilerServices;
using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelGame.Base;
using KestrelGame.Game;
using KestrelGame.UI;

namespace Demolition.Autoplay;

/// <summary>
/// What the built-in player looks at, read from the scene without changing it: the game state, the open panels,
/// their buttons and the stick with their screen rectangles, and the structure's pieces still held.
/// </summary>
internal static class SceneReader
{
    public static GameState? State() => GameManager.HasInstance ? GameManager.instance.gameState.Value : null;

    /// <summary>The open panel loaded from <paramref name="uiPath"/>, or none.</summary>
    public static Node? Panel(string uiPath)
    {
        var main = GameMain.Ins;
        if (!main.IsAlive() || main.UIMgr == null) return null;
        var ui = main.UIMgr.GetUIByPath(uiPath);
        return ui.IsAlive() && ui!.Node.ActiveInHierarchy ? ui.Node : null;
    }

    /// <summary>
    /// The button of a panel a person would press: the one whose caption contains <paramref name="caption"/>
    /// (ignoring case), else the one whose node name does; with no caption given, the panel's only button.
    /// </summary>
    public static Button? FindButton(Node panel, string? caption)
    {
        var buttons = panel.GetComponentsInChildren<Button>().Where(b => b.Node.ActiveInHierarchy).ToList();
        if (caption == null) return buttons.Count == 1 ? buttons[0] : null;
        foreach (var b in buttons)
            foreach (var t in b.Node.GetComponentsInChildren<Text>())
                if (t.text.Contains(caption, StringComparison.OrdinalIgnoreCase)) return b;
        return buttons.FirstOrDefault(b => b.Node.Name.Contains(caption, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The on-screen stick of a panel, shown and enabled, or none.</summary>
    public static Joystick? FindStick(Node panel)
    {
        foreach (var s in panel.GetComponentsInChildren<Joystick>())
            if (s.IsActiveAndEnabled) return s;
        return null;
    }

    /// <summary>True when a press at <paramref name="point"/> would reach <paramref name="target"/>: it is the topmost raycast target there, or holds it.</summary>
    public static bool TakesPressAt(World world, Node target, Vector2 point)
    {
        var hit = world.UI.Raycast(point);
        for (var n = hit?.gameObject; n != null; n = n.Parent)
            if (n == target) return true;
        return false;
    }

    /// <summary>
    /// Keeps <paramref name="structures"/>, the scene's structures cached between frames (a search walks the whole
    /// scene): searched again only when empty or when one of them is gone.
    /// </summary>
    private static void Structures(World world, List<Connectivity> structures)
    {
        if (structures.Count != 0 && !structures.Exists(static c => !c.IsAlive())) return;
        structures.Clear();
        structures.AddRange(world.FindObjectsOfType<Connectivity>(includeInactive: true));
    }

    /// <summary>
    /// The number of pieces <see cref="HeldPieces"/> would list, without reading them: every structure keeps its held
    /// pieces, and only those, in its cluster (a piece leaves it as it is let go).
    /// </summary>
    public static int HeldCount(World world, List<Connectivity> structures)
    {
        Structures(world, structures);
        int count = 0;
        foreach (var c in structures)
            if (c.Node.ActiveInHierarchy) count += c.HeldCount;
        return count;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the world positions of held pieces and their height above the structure's
    /// ground, in the structures' order and each one's cluster order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // walks every piece: optimised from its first call
    public static void HeldPieces(World world, List<Connectivity> structures, List<(Shard Shard, Vector3 Position, float Height)> into)
    {
        into.Clear();
        Structures(world, structures);
        foreach (var c in structures)
        {
            if (c.cluster == null || !c.Node.ActiveInHierarchy) continue;
            foreach (var s in c.cluster.shards)
            {
                if (!s.IsAlive() || !s.IsHeld) continue;
                var p = s.Node.Transform.Position;
                into.Add((s, p, p.Y - c.GroundY));
            }
        }
    }

    public static Camera? MainCamera(World world) => world.MainCamera();
}
