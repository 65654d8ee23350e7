using System.Numerics;

namespace Demolition.Engine.Destruction;

/// <summary>
/// A hollow tower of brick courses: "square" (the default; corners interlock course by course) or "round" (a ring of
/// <see cref="Segments"/> bricks per course, staggered by half a brick).
/// </summary>
public sealed record TowerBlueprint : ElementBlueprint
{
    public float? Height { get; init; }
    /// <summary>Square: the outer side. Round: the outer diameter when no radius is given.</summary>
    public float? Width { get; init; }
    /// <summary>Round: the outer radius.</summary>
    public float? Radius { get; init; }
    /// <summary>Wall depth; the brick's own depth when absent.</summary>
    public float? Thickness { get; init; }
    /// <summary>Round: bricks per course; about one brick length each when absent.</summary>
    public int? Segments { get; init; }
    /// <summary>"square" or "round".</summary>
    public string? Shape { get; init; }

    private bool IsRound => Shape?.Trim().ToLowerInvariant() == "round";

    private (float Height, Vector3 Brick, float Size, int Segments) Resolve(ElementBuild b)
    {
        float height = b.Size(Height, "height", 0);
        var brick = b.Brick with { Z = b.Size(Thickness, "thickness", b.Brick.Z) };
        string shape = Shape?.Trim().ToLowerInvariant() ?? "square";
        if (shape is not ("square" or "round"))
        {
            b.Fail($"shape must be \"square\" or \"round\", not \"{Shape}\".");
            return (height, brick, 0, 0);
        }
        if (!IsRound)
        {
            float w = b.Size(Width, "width", 0);
            if (b.Error == null && w <= 2 * brick.Z) b.Fail("width must be more than twice the wall thickness.");
            return (height, brick, w, 0);
        }
        float r = b.Size(Radius ?? (Width / 2), "radius", 0);
        if (b.Error != null) return (height, brick, r, 0);
        if (r <= brick.Z) b.Fail("radius must be larger than the wall thickness.");
        float mid = r - brick.Z / 2;
        // Not rounded to an int yet: an absurd radius must not overflow.
        double n = Segments ?? Math.Max(6, (double)MathF.Round(2 * MathF.PI * mid / brick.X));
        if (n < 3) b.Fail("segments must be at least 3.");
        return (height, brick, r, (int)Math.Min(n, int.MaxValue));
    }

    internal override double CountPieces(ElementBuild b)
    {
        var (height, brick, size, segments) = Resolve(b);
        double perCourse = IsRound ? segments : 4 * ElementBuild.RowPieces(size, brick.X);
        return ElementBuild.Courses(height, brick.Y) * perCourse;
    }

    internal override void Build(ElementBuild b)
    {
        var (height, brick, size, segments) = Resolve(b);
        int courses = (int)ElementBuild.Courses(height, brick.Y);
        if (IsRound) Round(b, brick, size, segments, courses);
        else Square(b, brick, size, courses);
    }

    private static void Round(ElementBuild b, Vector3 brick, float r, int n, int courses)
    {
        float mid = r - brick.Z / 2;
        float chord = 2 * mid * MathF.Sin(MathF.PI / n);
        for (int k = 0; k < courses; k++)
        {
            float offset = k % 2 == 1 ? MathF.PI / n : 0;
            for (int i = 0; i < n; i++)
            {
                float t = offset + i * 2 * MathF.PI / n;
                var centre = new Vector3(mid * MathF.Cos(t), k * brick.Y + brick.Y / 2, mid * MathF.Sin(t));
                var tangent = new Vector3(-MathF.Sin(t), 0, MathF.Cos(t));
                var rot = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(-tangent.Z, tangent.X));
                b.Add(centre, rot, new Vector3(chord, brick.Y, brick.Z));
            }
        }
    }

    private static void Square(ElementBuild b, Vector3 brick, float w, int courses)
    {
        float h = w / 2, c = h - brick.Z / 2, inner = h - brick.Z;
        for (int k = 0; k < courses; k++)
        {
            float y = k * brick.Y;
            float off = k % 2 == 1 ? brick.X / 2 : 0;
            // Corners alternate course by course: one pair of sides runs through, the other fits between.
            bool xFull = k % 2 == 0;
            float xe = xFull ? h : inner, ze = xFull ? inner : h;
            b.Row(new Vector3(-xe, 0, -c), new Vector3(xe, 0, -c), y, brick, off);
            b.Row(new Vector3(xe, 0, c), new Vector3(-xe, 0, c), y, brick, off);
            b.Row(new Vector3(c, 0, -ze), new Vector3(c, 0, ze), y, brick, off);
            b.Row(new Vector3(-c, 0, ze), new Vector3(-c, 0, -ze), y, brick, off);
        }
    }
}
