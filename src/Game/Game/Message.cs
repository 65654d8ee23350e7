using System.Numerics;

namespace KestrelGame.Game;

/// <summary>Holder of the records the game's parts exchange over the message broker.</summary>
public static class Message
{
    /// <summary>
    /// A stick event. <see cref="value"/> is the deflection, each component in [-1, 1] (zero for
    /// <see cref="Type.PointerUp"/>).
    /// </summary>
    public readonly record struct Input(Vector2 value, Input.Type type)
    {
        public enum Type
        {
            PointerDown = 0,
            Drag = 1,
            PointerUp = 2,
        }
    }

    /// <summary>The share of the structure destroyed, 0 to 1.</summary>
    public readonly record struct ConnectionRate(float value);

    /// <summary>The tool head touched something for the first time; the arrival is the event.</summary>
    public readonly record struct DepenerationVelocity;
}
