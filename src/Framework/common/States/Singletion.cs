using Demolition.Engine.Scene;

namespace KestrelBasic.Common;

/// <summary>A lazily created single instance of a plain class, one per world; <see cref="Init"/> runs once after creation.</summary>
public class Singletion<T> where T : Singletion<T>, new()
{
    public static T Instance => World.Current.Services.GetOrAdd(static () =>
    {
        var t = new T();
        t.Init();
        return t;
    });

    public virtual void Init() { }
}
