using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using KestrelGame.Control;

namespace KestrelGame.Content.Levels;

/// <summary>
/// The operator's booth, in the arm's livery: a steel-framed cab with yellow waist panels, glass above them on the
/// front and sides and an open back (the camera looks in from behind), a low seat facing a console with a steering
/// wheel that turns with the stick's direction, and at the seat's right a lever that leans to the stick's side. A booth whose
/// floor is above the ground stands on a braced steel stand. Local +Z faces the structure; the origin is the middle
/// of the floor.
/// </summary>
internal static class CockpitBuilder
{
    public static readonly Color SteelColor = ArmBuilder.JointColor;
    public static readonly Color PanelColor = ArmBuilder.BodyColor;
    public static readonly Color GlassColor = new(0.6f, 0.82f, 0.95f, 0.35f);
    public static readonly Color ConsoleColor = new(0.62f, 0.65f, 0.68f);
    public static readonly Color SeatColor = new(0.2f, 0.25f, 0.34f);
    public static readonly Color KnobColor = new(0.85f, 0.15f, 0.12f);

    private const float HalfWidth = 0.95f, HalfDepth = 0.85f;
    private const float Waist = 0.95f, Ceiling = 2.15f;
    /// <summary>Painted and glazed parts are glossy, which also keeps them plain (the masonry patterns go to matte faces).</summary>
    private const float Paint = 0.35f;

    public static Node Build(Node levelRoot, Vector3 position)
    {
        var root = new Node("Cockpit") { Layer = Layers.Arm };
        root.SetParent(levelRoot, false);
        root.Transform.LocalPosition = position;
        if (position.Y > 0.01f) BuildStand(root, position.Y);
        BuildCab(root);
        BuildSeat(root);

        var console = ContentNodes.Child(root, "Console", new Vector3(0, 0, 0.5f));
        ContentNodes.Mesh(console, "Desk", PrimitiveShape.Cube, new Vector3(0, 0.42f, 0), new Vector3(1.6f, 0.84f, 0.36f), ConsoleColor, Paint);
        ContentNodes.Mesh(console, "Panel", PrimitiveShape.Cube, new Vector3(0, 0.9f, 0.04f), new Vector3(1.6f, 0.06f, 0.46f), SteelColor, Paint, new Vector3(-20f, 0, 0));
        Lamp(console, "LampGreen", new Vector3(-0.7f, 0.95f, 0.1f), new Color(0.25f, 0.9f, 0.35f));
        Lamp(console, "LampAmber", new Vector3(-0.56f, 0.95f, 0.1f), new Color(1f, 0.62f, 0.1f));
        Lamp(console, "LampRed", new Vector3(-0.42f, 0.95f, 0.1f), KnobColor);

        // The wheel sits on a column in front of the seat, tipped toward it, and turns about its own axis; the
        // spokes and the grip show its angle.
        var column = ContentNodes.Child(root, "WheelMount", new Vector3(-0.1f, 1.05f, 0.3f), new Vector3(-40f, 0, 0));
        ContentNodes.Mesh(column, "Column", PrimitiveShape.Cylinder, new Vector3(0, -0.15f, 0), new Vector3(0.08f, 0.3f, 0.08f), SteelColor, Paint);
        var steering = ContentNodes.Child(column, "Steering", Vector3.Zero);
        ContentNodes.Mesh(steering, "Wheel", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.62f, 0.05f, 0.62f), SteelColor, 0.5f);
        ContentNodes.Mesh(steering, "SpokeAcross", PrimitiveShape.Cube, new Vector3(0, 0.035f, 0), new Vector3(0.56f, 0.03f, 0.07f), PanelColor, Paint);
        ContentNodes.Mesh(steering, "SpokeAlong", PrimitiveShape.Cube, new Vector3(0, 0.035f, 0), new Vector3(0.07f, 0.03f, 0.56f), PanelColor, Paint);
        ContentNodes.Mesh(steering, "Grip", PrimitiveShape.Sphere, new Vector3(0, 0.08f, 0.26f), new Vector3(0.11f), KnobColor, 0.6f);

        // The lever stands on a pod at the seat's right, where the camera sees it through the open back. Its mount is
        // turned a quarter about the vertical, so that the handle's lean about its own X axis tips it to the
        // operator's left or right.
        ContentNodes.Mesh(root, "LeverPod", PrimitiveShape.Cube, new Vector3(0.55f, 0.35f, -0.2f), new Vector3(0.3f, 0.7f, 0.5f), ConsoleColor, Paint);
        var mount = ContentNodes.Child(root, "LeverMount", new Vector3(0.55f, 0.7f, -0.1f), new Vector3(0, -90f, 0));
        var handle = ContentNodes.Child(mount, "Handle", Vector3.Zero);
        ContentNodes.Mesh(handle, "Lever", PrimitiveShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.06f, 0.6f, 0.06f), SteelColor, 0.5f);
        ContentNodes.Mesh(handle, "Knob", PrimitiveShape.Sphere, new Vector3(0, 0.62f, 0), new Vector3(0.17f), KnobColor, 0.6f);

        var cockpit = root.AddComponent<Cockpit>();
        cockpit.steering = steering;
        cockpit.handle = handle;
        return root;
    }

    private static void BuildCab(Node root)
    {
        var cab = ContentNodes.Child(root, "Cab", Vector3.Zero);
        float w = 2 * HalfWidth, d = 2 * HalfDepth, glass = Ceiling - Waist;
        ContentNodes.Mesh(cab, "Floor", PrimitiveShape.Cube, new Vector3(0, 0.06f, 0), new Vector3(w + 0.1f, 0.12f, d + 0.1f), SteelColor, Paint);
        // Waist panels on three sides and a lower one at the back, over which the camera sees in.
        ContentNodes.Mesh(cab, "PanelFront", PrimitiveShape.Cube, new Vector3(0, 0.5f * Waist, HalfDepth), new Vector3(w, Waist, 0.06f), PanelColor, Paint);
        ContentNodes.Mesh(cab, "PanelLeft", PrimitiveShape.Cube, new Vector3(-HalfWidth, 0.5f * Waist, 0), new Vector3(0.06f, Waist, d), PanelColor, Paint);
        ContentNodes.Mesh(cab, "PanelRight", PrimitiveShape.Cube, new Vector3(HalfWidth, 0.5f * Waist, 0), new Vector3(0.06f, Waist, d), PanelColor, Paint);
        ContentNodes.Mesh(cab, "PanelBack", PrimitiveShape.Cube, new Vector3(0, 0.25f, -HalfDepth), new Vector3(w, 0.5f, 0.06f), PanelColor, Paint);
        ContentNodes.Mesh(cab, "GlassFront", PrimitiveShape.Cube, new Vector3(0, Waist + 0.5f * glass, HalfDepth), new Vector3(w, glass, 0.03f), GlassColor, 0.9f);
        ContentNodes.Mesh(cab, "GlassLeft", PrimitiveShape.Cube, new Vector3(-HalfWidth, Waist + 0.5f * glass, 0), new Vector3(0.03f, glass, d), GlassColor, 0.9f);
        ContentNodes.Mesh(cab, "GlassRight", PrimitiveShape.Cube, new Vector3(HalfWidth, Waist + 0.5f * glass, 0), new Vector3(0.03f, glass, d), GlassColor, 0.9f);

        // The frame: corner posts, a mullion in the front window, rails at the waist and under the roof.
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            ContentNodes.Mesh(cab, "Post", PrimitiveShape.Cube, new Vector3(x * HalfWidth, 0.5f * Ceiling, z * HalfDepth), new Vector3(0.1f, Ceiling, 0.1f), SteelColor, Paint);
        ContentNodes.Mesh(cab, "Mullion", PrimitiveShape.Cube, new Vector3(0, Waist + 0.5f * glass, HalfDepth), new Vector3(0.06f, glass, 0.08f), SteelColor, Paint);
        foreach (float y in new[] { Waist, Ceiling })
        {
            ContentNodes.Mesh(cab, "RailFront", PrimitiveShape.Cube, new Vector3(0, y, HalfDepth), new Vector3(w, 0.08f, 0.09f), SteelColor, Paint);
            ContentNodes.Mesh(cab, "RailLeft", PrimitiveShape.Cube, new Vector3(-HalfWidth, y, 0), new Vector3(0.09f, 0.08f, d), SteelColor, Paint);
            ContentNodes.Mesh(cab, "RailRight", PrimitiveShape.Cube, new Vector3(HalfWidth, y, 0), new Vector3(0.09f, 0.08f, d), SteelColor, Paint);
        }
        ContentNodes.Mesh(cab, "RailBack", PrimitiveShape.Cube, new Vector3(0, Ceiling, -HalfDepth), new Vector3(w, 0.08f, 0.09f), SteelColor, Paint);

        // A roof in the arm's yellow that overhangs a little, with a beacon.
        ContentNodes.Mesh(cab, "Roof", PrimitiveShape.Cube, new Vector3(0, Ceiling + 0.1f, 0.05f), new Vector3(w + 0.3f, 0.12f, d + 0.4f), PanelColor, Paint);
        ContentNodes.Mesh(cab, "BeaconBase", PrimitiveShape.Cylinder, new Vector3(0.6f, Ceiling + 0.2f, -0.4f), new Vector3(0.18f, 0.08f, 0.18f), SteelColor, Paint);
        ContentNodes.Mesh(cab, "Beacon", PrimitiveShape.Sphere, new Vector3(0.6f, Ceiling + 0.3f, -0.4f), new Vector3(0.16f), new Color(1f, 0.55f, 0.05f), 0.8f);
    }

    /// <summary>A low-backed seat, so that the console shows over it from behind.</summary>
    private static void BuildSeat(Node root)
    {
        var seat = ContentNodes.Child(root, "Seat", new Vector3(-0.1f, 0, -0.25f));
        ContentNodes.Mesh(seat, "Pedestal", PrimitiveShape.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(0.12f, 0.4f, 0.12f), SteelColor, Paint);
        ContentNodes.Mesh(seat, "Cushion", PrimitiveShape.Cube, new Vector3(0, 0.5f, 0), new Vector3(0.55f, 0.12f, 0.5f), SeatColor, Paint);
        ContentNodes.Mesh(seat, "Backrest", PrimitiveShape.Cube, new Vector3(0, 0.78f, -0.24f), new Vector3(0.55f, 0.45f, 0.1f), SeatColor, Paint, new Vector3(-10f, 0, 0));
    }

    /// <summary>Four legs from the ground to the floor, with a ring of beams every two metres and crossed braces on the sides that show.</summary>
    private static void BuildStand(Node root, float height)
    {
        var stand = ContentNodes.Child(root, "Stand", Vector3.Zero);
        float hx = HalfWidth - 0.1f, hz = HalfDepth - 0.1f;
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            ContentNodes.Mesh(stand, "Leg", PrimitiveShape.Cube, new Vector3(x * hx, -0.5f * height, z * hz), new Vector3(0.16f, height, 0.16f), SteelColor, Paint);
        int bays = Math.Max(1, (int)MathF.Round(height / 2f));
        float bay = height / bays;
        float across = MathF.Atan2(bay, 2 * hz) * MathUtil.Rad2Deg, along = MathF.Atan2(bay, 2 * hx) * MathUtil.Rad2Deg;
        float side = MathF.Sqrt(bay * bay + 4 * hz * hz), back = MathF.Sqrt(bay * bay + 4 * hx * hx);
        for (int i = 0; i < bays; i++)
        {
            float y = -height + (i + 1) * bay, mid = y - 0.5f * bay;
            ContentNodes.Mesh(stand, "BeamLeft", PrimitiveShape.Cube, new Vector3(-hx, y - 0.05f, 0), new Vector3(0.1f, 0.1f, 2 * hz), SteelColor, Paint);
            ContentNodes.Mesh(stand, "BeamRight", PrimitiveShape.Cube, new Vector3(hx, y - 0.05f, 0), new Vector3(0.1f, 0.1f, 2 * hz), SteelColor, Paint);
            ContentNodes.Mesh(stand, "BeamBack", PrimitiveShape.Cube, new Vector3(0, y - 0.05f, -hz), new Vector3(2 * hx, 0.1f, 0.1f), SteelColor, Paint);
            // The camera sees the stand from behind and from the left: braces on those two sides, one diagonal a bay.
            float flip = i % 2 == 0 ? 1f : -1f;
            ContentNodes.Mesh(stand, "BraceLeft", PrimitiveShape.Cube, new Vector3(-hx, mid, 0), new Vector3(0.07f, 0.07f, side), SteelColor, Paint, new Vector3(flip * across, 0, 0));
            ContentNodes.Mesh(stand, "BraceBack", PrimitiveShape.Cube, new Vector3(0, mid, -hz), new Vector3(back, 0.07f, 0.07f), SteelColor, Paint, new Vector3(0, 0, flip * along));
        }
        // A ladder up the back.
        ContentNodes.Mesh(stand, "LadderLeft", PrimitiveShape.Cube, new Vector3(-0.25f, -0.5f * height, -hz - 0.25f), new Vector3(0.05f, height, 0.05f), PanelColor, Paint);
        ContentNodes.Mesh(stand, "LadderRight", PrimitiveShape.Cube, new Vector3(0.25f, -0.5f * height, -hz - 0.25f), new Vector3(0.05f, height, 0.05f), PanelColor, Paint);
        for (float y = -height + 0.3f; y < -0.1f; y += 0.6f)
            ContentNodes.Mesh(stand, "Rung", PrimitiveShape.Cube, new Vector3(0, y, -hz - 0.25f), new Vector3(0.5f, 0.04f, 0.04f), PanelColor, Paint);
    }

    private static void Lamp(Node parent, string name, Vector3 position, Color color) =>
        ContentNodes.Mesh(parent, name, PrimitiveShape.Sphere, position, new Vector3(0.07f), color, 0.8f);
}
