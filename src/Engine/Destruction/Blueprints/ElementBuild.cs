using System.Globalization;
using System.Numerics;
using Demolition.Engine.Rendering;

namespace Demolition.Engine.Destruction;

/// <summary>
/// What one element builds with (its resolved brick, colour and strength), where its local frame sits in the
/// structure, the size checks every kind uses, and the row and fill layouts several kinds share. The first problem
/// found is kept in <see cref="Error"/>, prefixed with <see cref="Where"/>.
/// </summary>
internal sealed class ElementBuild
{
    /// <summary>Sizes below this are refused (metres): thinner pieces would not simulate.</summary>
    public const float MinSize = 0.05f;
    /// <summary>Sizes above this are refused (metres).</summary>
    public const float MaxSize = 1000f;

    public required string Where;
    public required Vector3 Brick;
    public required Color Color;
    public required float Strength;
    public required Vector3 Origin;
    public required Quaternion Yaw;
    public required List<PieceSpec> Output;
    public string? Error { get; private set; }

    public void Fail(string problem) => Error ??= $"{Where}: {problem}";

    /// <summary><paramref name="value"/> (or <paramref name="fallback"/> when absent), checked as a size in metres.</summary>
    public float Size(float? value, string name, float fallback)
    {
        float v = value ?? fallback;
        if (SizeProblem(v, name) is { } p) Fail(p);
        return v;
    }

    /// <summary>A whole number of at least <paramref name="min"/>.</summary>
    public int Count(int? value, string name, int fallback, int min)
    {
        int v = value ?? fallback;
        if (v < min) Fail($"{name} must be at least {min}, not {v}.");
        return v;
    }

    /// <summary>Why <paramref name="v"/> is no usable size, or null.</summary>
    public static string? SizeProblem(float v, string name)
    {
        if (!float.IsFinite(v) || v <= 0) return $"{name} must be a positive number, not {Text(v)}.";
        if (v < MinSize) return $"{name} {Text(v)} m is below the smallest size, {Text(MinSize)} m.";
        if (v > MaxSize) return $"{name} {Text(v)} m is above the largest size, {Text(MaxSize)} m.";
        return null;
    }

    public static string Text(double v) => v.ToString("G6", CultureInfo.InvariantCulture);

    public void Add(Vector3 local, Quaternion rotation, Vector3 size)
    {
        if (size.X < 0.01f || size.Y < 0.01f || size.Z < 0.01f) return;
        // A slight shade per piece so that neighbours read apart.
        int n = Output.Count;
        float shade = 0.92f + 0.08f * ((n * 7919 % 13) / 12f);
        var c = new Color(Color.R * shade, Color.G * shade, Color.B * shade, Color.A);
        Output.Add(new PieceSpec(Origin + Vector3.Transform(local, Yaw), Quaternion.Normalize(Yaw * rotation), size, c, Strength));
    }

    /// <summary>Courses of bricks in a height: at least one.</summary>
    public static double Courses(float height, float brickHeight) => Math.Max(1, (double)MathF.Round(height / brickHeight));

    /// <summary>Upper bound of the bricks in one <see cref="Row"/> of <paramref name="length"/>.</summary>
    public static double RowPieces(float length, float brickLength) => Math.Ceiling((double)(length / brickLength)) + 1;

    /// <summary>Upper bound of the blocks in one <see cref="Fill"/>.</summary>
    public static double FillPieces(float width, float depth, Vector3 block) =>
        Courses(depth, block.Z) * RowPieces(width, block.X);

    /// <summary>
    /// One course of bricks from <paramref name="a"/> to <paramref name="b"/> (element space, the bricks' base at
    /// <paramref name="y"/>), the first brick shortened by <paramref name="offset"/> for the running bond.
    /// <paramref name="keep"/> gets the distance along the row and the height of a brick's centre.
    /// </summary>
    public void Row(Vector3 a, Vector3 b, float y, Vector3 brick, float offset, Func<float, float, bool>? keep = null)
    {
        var d = b - a;
        d.Y = 0;
        float length = d.Length();
        if (length < 0.01f) return;
        var dir = d / length;
        var rot = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(-dir.Z, dir.X));
        float s = 0;
        bool first = true;
        while (s < length - 0.01f)
        {
            float piece = first && offset > 0 ? offset : brick.X;
            first = false;
            float end = MathF.Min(length, s + piece);
            // A sliver at the end joins the brick before it.
            if (length - end < 0.25f * brick.X && length - end > 0) end = length;
            float mid = (s + end) * 0.5f;
            if (keep == null || keep(mid, y + brick.Y * 0.5f))
            {
                var centre = a + dir * mid;
                centre.Y = y + brick.Y * 0.5f;
                Add(centre, rot, new Vector3(end - s, brick.Y, brick.Z));
            }
            s = end;
        }
    }

    /// <summary>A rectangle of blocks at one height, each row shifted by <paramref name="offset"/>.</summary>
    public void Fill(float width, float depth, float y, Vector3 block, float offset)
    {
        int rows = (int)Courses(depth, block.Z);
        float rowDepth = depth / rows;
        for (int r = 0; r < rows; r++)
        {
            float z = -depth / 2 + rowDepth * (r + 0.5f);
            Row(new Vector3(-width / 2, 0, z), new Vector3(width / 2, 0, z), y, block with { Z = rowDepth }, (r % 2 == 1) != (offset > 0) ? block.X / 2 : 0);
        }
    }
}
