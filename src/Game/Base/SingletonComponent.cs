using Demolition.Engine.Scene;

namespace KestrelGame.Base;

/// <summary>
/// A scene component that exists once and is made on first use: <see cref="instance"/> creates a node named after
/// T in the current world, adds a T and runs <see cref="Init"/> once. A T whose node was destroyed counts as absent,
/// and the next read builds a new one. A T placed in the scene by other means is not found.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, new()
{
    private static T? _instance;

    public static T instance
    {
        get
        {
            if (_instance.IsAlive() && _instance!.Node.World == World.Current) return _instance;
            var node = World.Current.CreateNode(typeof(T).Name);
            _instance = node.AddComponent<T>();
            _instance.Init();
            return _instance;
        }
    }

    /// <summary>True when an instance exists in the current world, without creating one.</summary>
    public static bool HasInstance => _instance.IsAlive() && World.HasCurrent && _instance!.Node.World == World.Current;

    protected virtual void Init() { }
}
