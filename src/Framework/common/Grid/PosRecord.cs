using System.Numerics;
using Demolition.Engine.Scene;

namespace KestrelBasic.Common;

/// <summary>A named position marker; <see cref="Init"/> files the markers under a root by their nodes' names (per world).</summary>
public sealed class PosRecord : Component
{
    private sealed class Records
    {
        public readonly Dictionary<string, PosRecord> recordDic = new();
    }

    public static Dictionary<string, PosRecord> recordDic => World.Current.Services.GetOrAdd(static () => new Records()).recordDic;

    /// <summary>Files every active marker under <paramref name="root"/> (itself included); of two with one name, the later in the walk wins.</summary>
    public static void Init(Node root)
    {
        var dic = recordDic;
        dic.Clear();
        foreach (var r in root.GetComponentsInChildren<PosRecord>(includeInactive: false)) dic[r.Node.Name] = r;
    }

    public static void Clear() => recordDic.Clear();

    /// <summary>The marker's world position; for a name never filed, an error names it.</summary>
    public static Vector3 Pos(string name) => Find(name).Node.Transform.Position;

    public static Vector3 LocalPos(string name) => Find(name).Node.Transform.LocalPosition;

    public static new Demolition.Engine.Scene.Transform Transform(string name) => Find(name).Node.Transform;

    private static PosRecord Find(string name) =>
        recordDic.TryGetValue(name, out var r) && r.IsAlive()
            ? r
            : throw new KeyNotFoundException($"No position marker named \"{name}\" is filed.");
}
