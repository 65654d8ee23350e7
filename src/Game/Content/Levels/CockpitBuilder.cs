using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using KestrelGame.Control;

namespace KestrelGame.Content.Levels;

/// <summary>The operator's cab: a small hut with a window, a lever that leans to the stick's side and a wheel lying flat that turns with the stick's direction.</summary>
internal static class CockpitBuilder
{
    public static readonly Color CabColor = new(0.93f, 0.93f, 0.9f);
    public static readonly Color TrimColor = new(0.95f, 0.72f, 0.02f);

    public static Node Build(Node levelRoot, Vector3 position)
    {
        var root = new Node("Cockpit") { Layer = Layers.Arm };
        root.SetParent(levelRoot, false);
        root.Transform.LocalPosition = position;
        ContentNodes.Mesh(root, "Floor", PrimitiveShape.Cube, new Vector3(0, 0.1f, 0), new Vector3(1.6f, 0.2f, 1.4f), ArmBuilder.JointColor, 0.1f);
        ContentNodes.Mesh(root, "BackWall", PrimitiveShape.Cube, new Vector3(0, 0.9f, -0.65f), new Vector3(1.6f, 1.4f, 0.1f), CabColor);
        ContentNodes.Mesh(root, "SideWall", PrimitiveShape.Cube, new Vector3(0.75f, 0.9f, 0), new Vector3(0.1f, 1.4f, 1.4f), CabColor);
        ContentNodes.Mesh(root, "Roof", PrimitiveShape.Cube, new Vector3(0, 1.65f, 0), new Vector3(1.7f, 0.1f, 1.5f), TrimColor);
        ContentNodes.Mesh(root, "Window", PrimitiveShape.Cube, new Vector3(0, 1.1f, 0.68f), new Vector3(1.5f, 0.8f, 0.04f), new Color(0.55f, 0.78f, 0.92f, 0.45f), 0.9f);
        ContentNodes.Mesh(root, "Desk", PrimitiveShape.Cube, new Vector3(0, 0.6f, 0.4f), new Vector3(1.4f, 0.1f, 0.5f), ArmBuilder.JointColor, 0.2f);

        var steering = ContentNodes.Child(root, "Steering", new Vector3(-0.3f, 0.7f, 0.4f));
        ContentNodes.Mesh(steering, "Wheel", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.4f, 0.04f, 0.4f), ArmBuilder.JointColor, 0.4f);
        ContentNodes.Mesh(steering, "Spoke", PrimitiveShape.Cube, new Vector3(0, 0.03f, 0.1f), new Vector3(0.05f, 0.03f, 0.2f), TrimColor);

        var handle = ContentNodes.Child(root, "Handle", new Vector3(0.35f, 0.65f, 0.4f));
        ContentNodes.Mesh(handle, "Lever", PrimitiveShape.Cylinder, new Vector3(0, 0.15f, 0), new Vector3(0.04f, 0.3f, 0.04f), ArmBuilder.JointColor, 0.5f);
        ContentNodes.Mesh(handle, "Knob", PrimitiveShape.Sphere, new Vector3(0, 0.32f, 0), new Vector3(0.09f), new Color(0.85f, 0.15f, 0.12f), 0.6f);

        var cockpit = root.AddComponent<Cockpit>();
        cockpit.steering = steering;
        cockpit.handle = handle;
        return root;
    }
}
