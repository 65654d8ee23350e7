using Demolition.Engine.Scene;

namespace KestrelBasic.Common;

/// <summary>
/// Pools of reusable delay cells of the current world. <see cref="Timer"/> counts scaled game time (it stands still
/// while the time scale is 0), <see cref="Framer"/> counts frames; a hidden <see cref="DelayComponent"/> that
/// survives level changes steps them once per frame. A cell that finished or was stopped goes back to the pool and
/// may be handed out by the next call, so its caller must let go of it. Main thread only.
/// </summary>
public static partial class Delay
{
    public const string NodeName = nameof(DelayComponent);

    private static DelayState S => World.Current.Services.GetOrAdd(static () => new DelayState());

    /// <summary>Creates, once per world, the node that drives the cells.</summary>
    public static void Init()
    {
        var s = S;
        if (s._inited) return;
        s._inited = true;
        var node = World.Current.CreateNode(NodeName);
        node.SurvivesLevelChange = true;
        node.Tag = DelayComponent.HiddenTag;
        node.AddComponent<DelayComponent>();
    }

    public static DelayCell_Time Timer(float time) => Take(S._list_timer, c => c.SetData(time));

    public static DelayCell_Frame Framer(int frame) => Take(S._list_framer, c => c.SetData(frame));

    /// <summary>Restarts the first idle cell of the list, or a new one appended to it.</summary>
    private static T Take<T>(List<T> list, Action<T> restart) where T : DelayCell, new()
    {
        Init();
        foreach (var c in list)
            if (c.ActiveState == 0)
            {
                restart(c);
                return c;
            }
        var cell = new T();
        restart(cell);
        list.Add(cell);
        return cell;
    }

    /// <summary>
    /// Steps every running cell, time cells first, each list in order. Cells handed out by an action during the walk
    /// are stepped from the next update on.
    /// </summary>
    public static void Update(float deltaTime)
    {
        var s = S;
        int n = s._list_timer.Count;
        for (int i = 0; i < n; i++) s._list_timer[i].Step(deltaTime);
        n = s._list_framer.Count;
        for (int i = 0; i < n; i++) s._list_framer[i].Step(deltaTime);
    }

    /// <summary>Cells in the pools (idle ones included).</summary>
    public static int CellCount => S._list_timer.Count + S._list_framer.Count;
}
