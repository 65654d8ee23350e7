using System.Numerics;

namespace Demolition.Engine.Destruction;

/// <summary>A straight brick wall in running bond along local X, centred on the position; openings leave holes.</summary>
public sealed record WallBlueprint : ElementBlueprint
{
    public float? Length { get; init; }
    public float? Height { get; init; }
    /// <summary>Brick depth of this wall; the brick's own depth when absent.</summary>
    public float? Thickness { get; init; }
    /// <summary>Rectangular holes (windows, doors) in wall coordinates.</summary>
    public List<OpeningBlueprint?>? Openings { get; init; }

    private (float Length, float Height, Vector3 Brick) Resolve(ElementBuild b) =>
        (b.Size(Length, "length", 0), b.Size(Height, "height", 0), b.Brick with { Z = b.Size(Thickness, "thickness", b.Brick.Z) });

    internal override double CountPieces(ElementBuild b)
    {
        var (length, height, brick) = Resolve(b);
        foreach (var o in Openings ?? [])
        {
            if (o == null) b.Fail("an opening is empty.");
            else if (!float.IsFinite(o.X) || !float.IsFinite(o.Y) || !(o.Width > 0) || !(o.Height > 0) || !float.IsFinite(o.Width) || !float.IsFinite(o.Height))
                b.Fail("an opening needs a finite place and a positive width and height.");
        }
        return ElementBuild.Courses(height, brick.Y) * ElementBuild.RowPieces(length, brick.X);
    }

    internal override void Build(ElementBuild b)
    {
        var (length, height, brick) = Resolve(b);
        var openings = Openings ?? [];
        int courses = (int)ElementBuild.Courses(height, brick.Y);
        for (int k = 0; k < courses; k++)
        {
            b.Row(new Vector3(-length / 2, 0, 0), new Vector3(length / 2, 0, 0), k * brick.Y, brick, k % 2 == 1 ? brick.X / 2 : 0,
                (s, y) => !openings.Exists(o => o!.Contains(s, y)));
        }
    }
}
