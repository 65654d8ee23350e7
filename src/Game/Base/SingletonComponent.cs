using Demolition.Engine.Scene;

namespace KestrelGame.Base;

/// <summary>
/// A scene component that exists once and is made on first use: <see cref="instance"/> creates a node named after
/// T in the current world, adds a T and runs <see cref="Init"/> once. A T whose node was destroyed counts as absent,
/// and the next read builds a new one. A T placed in the scene by other means is not found. Each world keeps its own
/// (in <see cref="World.Services"/>).
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, new()
{
    public static T instance
    {
        get
        {
            var world = World.Current;
            var slot = world.Services.GetOrAdd(static () => new Slot());
            if (slot.Instance.IsAlive()) return slot.Instance!;
            var node = world.CreateNode(typeof(T).Name);
            slot.Instance = node.AddComponent<T>();
            slot.Instance.Init();
            return slot.Instance;
        }
    }

    /// <summary>True when an instance exists in the current world, without creating one.</summary>
    public static bool HasInstance =>
        World.CurrentOrNull is { } world && world.Services.TryGet<Slot>(out var slot) && slot.Instance.IsAlive();

    private sealed class Slot
    {
        public T? Instance;
    }

    protected virtual void Init() { }
}
