using Demolition.Engine.Scene;

namespace KestrelBasic.Common;

/// <summary>
/// A lazily found or created single scene component per world. <see cref="Instance"/> returns the live one; without
/// one it takes the first active T in the scene, or else creates a node named after T with a T on it and calls its
/// <see cref="Init"/> (only an instance created here is initialised). A destroyed instance counts as none.
/// </summary>
public class ComponentSingletion<T> : Component where T : ComponentSingletion<T>, new()
{
    private sealed class Slot
    {
        public T? m_instance;
    }

    public static T Instance
    {
        get
        {
            var world = World.Current;
            var slot = world.Services.GetOrAdd(static () => new Slot());
            if (slot.m_instance.IsAlive()) return slot.m_instance!;
            var found = world.FindObjectOfType<T>();
            if (found.IsAlive())
            {
                slot.m_instance = found;
                return found!;
            }
            var made = world.CreateNode(typeof(T).Name).AddComponent<T>();
            slot.m_instance = made;
            made.Init();
            return made;
        }
    }

    public virtual void Init() { }
}
