/*
 * Builds a physics world for tests, placing boxes as nodes with a collider, adding a rigid body to
 * dynamic ones, and advancing time in steps of a sixtieth of a second until the scene is disposed
 * and its World with it.
 */
using System.Numerics;
using Demolition.Engine.Physics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Tests.Physics;

/// <summary>A world with helpers to place boxes and step whole seconds at the fixed delta.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public readonly World World = new();

    public Node StaticBox(string name, Vector3 position, Vector3 size, int layer = Layers.Default)
    {
        var n = World.CreateNode(name);
        n.Layer = layer;
        n.Transform.Position = position;
        n.Transform.LocalScale = size;
        n.AddComponent<BoxCollider>();
        return n;
    }

    /// <summary>
    /// Centred at -0.5 and 1 high, so the top face lies at y = 0.
    /// </summary>
    public Node Ground() => StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    public (Node node, RigidBody body) DynamicBox(string name, Vector3 position, Vector3? size = null, float mass = 1)
    {
        var n = World.CreateNode(name);
        n.Transform.Position = position;
        n.Transform.LocalScale = size ?? Vector3.One;
        n.AddComponent<BoxCollider>();
        var rb = n.AddComponent<RigidBody>();
        rb.Mass = mass;
        return (n, rb);
    }

    public void Seconds(float seconds)
    {
        // Rounding keeps the last step when the product lands just under a whole number.
        int frames = (int)MathF.Round(seconds * 60);
        for (int i = 0; i < frames; i++) World.Step(1 / 60f);
    }

    public void Dispose() => World.Dispose();
}
