/*
 * Turns the elements of a blueprint into a flat list of boxes, each with a position, rotation,
 * size, colour and strength in the structure's space. Generate settles each element's settings
 * from its own values or the structure's, wraps them in an Element and calls the shape method for
 * its type. Shape methods work in a local frame with its base at y = 0 and its middle at x = z =
 * 0; Element.Add moves each box into the structure. Walls and square towers lay bricks through
 * Row, while floors, roofs and pyramids go through Fill, which calls Row once per strip. Problems
 * come back as text in Element.Error, which Generate reads after each shape.
 */
using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

public static partial class StructureBuilder
{
    /// <summary>
    /// Must match the cases of the switch in Generate: a name listed here without a case would pass
    /// the check and build nothing. Names are lower case because the type is lowered before the
    /// lookup.
    /// </summary>
    private static readonly string[] s_types = { "wall", "tower", "floor", "column", "roof", "arch", "pyramid" };

    /// <summary>Settings one element builds with, and where its local frame sits in the structure.</summary>
    private sealed class Element
    {
        public required string Where;
        public required ElementBlueprint Bp;
        public required Vector3 Brick;
        public required Color Color;
        public required float Strength;
        public required Vector3 Origin;
        public required Quaternion Yaw;
        public required List<PieceSpec> Output;
        /// <summary>
        /// Null while the element is good. Shape methods return early once it is set, and Generate
        /// then gives up the whole blueprint.
        /// </summary>
        public string? Error;

        public void Add(Vector3 local, Quaternion rotation, Vector3 size)
        {
            // Boxes under 1 cm on any side are dropped without an error, so a shape can add fewer
            // pieces than it loops over.
            if (size.X < 0.01f || size.Y < 0.01f || size.Z < 0.01f) return;
            // A slight shade per piece so that neighbours read apart.
            int n = Output.Count;
            // The remainder runs from 0 to 12, so the shade stays between 0.92 and 1 and repeats
            // every 13 pieces. Piece 0 gets 0.92, piece 1 gets 2/12 and so about 0.933, and piece
            // 6 gets 12/12 and so the full colour.
            float shade = 0.92f + 0.08f * ((n * 7919 % 13) / 12f);
            var c = new Color(Color.R * shade, Color.G * shade, Color.B * shade, Color.A);
            // The piece's own rotation applies first and the element's yaw after it; swapping the
            // factors would tilt arch stones about the wrong axis.
            Output.Add(new PieceSpec(Origin + Vector3.Transform(local, Yaw), Quaternion.Normalize(Yaw * rotation), size, c, Strength));
        }

        /// <summary>
        /// A fallback of 0 makes a value required, since a missing one then fails the test. The bad
        /// value is still returned, so callers must look at Error before they divide by it or loop
        /// on it.
        /// </summary>
        public float Positive(float? value, string name, float fallback)
        {
            float v = value ?? fallback;
            // Written as !(v > 0) so that NaN fails too; v <= 0 would let it through. The ??=
            // keeps the first message when several values are bad.
            if (!(v > 0) || !float.IsFinite(v)) Error ??= $"{Where}: {name} must be a positive number, not {v}.";
            return v;
        }
    }

    /// <summary>
    /// Returns null on success or the first error. On an error the output may already hold pieces
    /// from earlier elements, so the caller must not use it.
    /// </summary>
    private static string? Generate(StructureBlueprint bp, string source, List<PieceSpec> output)
    {
        if (bp.elements == null || bp.elements.Count == 0) return $"{source}: the blueprint has no elements.";
        // Brick X runs along a row, Y is the course height and Z the depth through the wall.
        var brick = ParseVector(bp.brick, new Vector3(0.5f, 0.25f, 0.25f), out var brickError);
        if (brickError != null || brick.X <= 0 || brick.Y <= 0 || brick.Z <= 0) return $"{source}: brick must be three positive sizes [length, height, depth].";
        var colour = ParseColour(bp.color, new Color(0.71f, 0.40f, 0.27f), out var colourError);
        if (colourError != null) return $"{source}: {colourError}";
        float strength = bp.strength ?? 1f;
        if (!(strength > 0)) return $"{source}: strength must be a positive number.";

        for (int i = 0; i < bp.elements.Count; i++)
        {
            var e = bp.elements[i];
            // The null-safe access is needed because the label below is made before the null test
            // on e.
            string type = e?.type?.Trim().ToLowerInvariant() ?? "";
            string where = $"{source}: element {i} ({(type.Length > 0 ? type : "no type")})";
            if (e == null) return $"{source}: element {i} is empty.";
            if (Array.IndexOf(s_types, type) < 0) return $"{where}: unknown type; expected one of {string.Join(", ", s_types)}.";
            // From here each value falls back to the structure's own when the element leaves it
            // out; position falls back to the origin.
            var pos = ParseVector(e.position, Vector3.Zero, out var posError);
            if (posError != null) return $"{where}: position {posError}";
            var eb = ParseVector(e.brick, brick, out var ebError);
            if (ebError != null || eb.X <= 0 || eb.Y <= 0 || eb.Z <= 0) return $"{where}: brick must be three positive sizes [length, height, depth].";
            var ec = ParseColour(e.color, colour, out var ecError);
            if (ecError != null) return $"{where}: {ecError}";
            float es = e.strength ?? strength;
            if (!(es > 0)) return $"{where}: strength must be a positive number.";
            if (!float.IsFinite(e.rotation)) return $"{where}: rotation must be a number of degrees.";
            // Yaw turns the element about the vertical axis only, so courses stay level whatever
            // the rotation.
            var el = new Element
            {
                Where = where, Bp = e, Brick = eb, Color = ec, Strength = es, Origin = pos,
                Yaw = MathUtil.Euler(new Vector3(0, e.rotation, 0)), Output = output,
            };
            switch (type)
            {
                case "wall": Wall(el); break;
                case "tower": Tower(el); break;
                case "floor": Floor(el); break;
                case "column": Column(el); break;
                case "roof": Roof(el); break;
                case "arch": Arch(el); break;
                case "pyramid": Pyramid(el); break;
            }
            if (el.Error != null) return el.Error;
            // Output is shared by the elements, so this tests the running total and not the piece
            // count of one element.
            if (output.Count > MaxPieces) return $"{where}: the structure grows past {MaxPieces} pieces.";
        }
        return null;
    }

    /// <summary>
    /// A missing array is no error and gives the fallback. A malformed one gives the fallback as
    /// well, so only the error text tells the two apart.
    /// </summary>
    private static Vector3 ParseVector(float[]? v, Vector3 fallback, out string? error)
    {
        error = null;
        if (v == null) return fallback;
        if (v.Length != 3 || !float.IsFinite(v[0]) || !float.IsFinite(v[1]) || !float.IsFinite(v[2]))
        {
            error = "must be three numbers [x, y, z].";
            return fallback;
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    private static Color ParseColour(string? hex, Color fallback, out string? error)
    {
        error = null;
        if (hex == null) return fallback;
        // A null from FromHex means the text could not be read as a colour; the fallback returned
        // then goes with an error.
        var c = Color.FromHex(hex);
        if (c == null) error = $"colour \"{hex}\" is not a hex colour like #RRGGBB.";
        return c ?? fallback;
    }

    /// <summary>
    /// One course of bricks from <paramref name="a"/> to <paramref name="b"/> (element space, the bricks' base at
    /// <paramref name="y"/>), the first brick shortened by <paramref name="offset"/> for the running bond.
    /// <paramref name="keep"/> gets the distance along the row and the height of a brick's centre.
    /// </summary>
    private static void Row(Element el, Vector3 a, Vector3 b, float y, Vector3 brick, float offset, Func<float, float, bool>? keep = null)
    {
        var d = b - a;
        // Only the horizontal run counts; height comes from y alone.
        d.Y = 0;
        float length = d.Length();
        if (length < 0.01f) return;
        var dir = d / length;
        // Turning +X by an angle about Y gives (cos, 0, -sin), hence the minus on Z. A row along
        // +Z gets -90 degrees.
        var rot = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(-dir.Z, dir.X));
        float s = 0;
        bool first = true;
        // The 1 cm tolerance keeps rounding in s from adding a paper-thin last brick.
        while (s < length - 0.01f)
        {
            // The offset is the length the first brick gets, not the length cut from it; the two
            // agree for the half bricks used here. Zero means a whole brick.
            float piece = first && offset > 0 ? offset : brick.X;
            first = false;
            // With 0.5 m bricks and a 2.1 m row, the fourth brick ends at 2.0. The 0.1 m left is
            // under a quarter brick (0.125), so that brick grows to 0.6 m.
            float end = MathF.Min(length, s + piece);
            // A sliver at the end joins the brick before it.
            if (length - end < 0.25f * brick.X && length - end > 0) end = length;
            float mid = (s + end) * 0.5f;
            // A refused brick leaves a hole, but s still moves on, so the bricks after it keep
            // their places.
            if (keep == null || keep(mid, y + brick.Y * 0.5f))
            {
                var centre = a + dir * mid;
                centre.Y = y + brick.Y * 0.5f;
                el.Add(centre, rot, new Vector3(end - s, brick.Y, brick.Z));
            }
            s = end;
        }
    }

    private static void Wall(Element el)
    {
        var bp = el.Bp;
        float length = el.Positive(bp.length, "length", 0);
        float height = el.Positive(bp.height, "height", 0);
        // Thickness replaces the brick's depth only; its length and height still set the bond.
        var brick = el.Brick with { Z = bp.thickness ?? el.Brick.Z };
        if (!(brick.Z > 0)) el.Error ??= $"{el.Where}: thickness must be a positive number.";
        if (el.Error != null) return;
        var openings = bp.openings ?? new List<OpeningBlueprint>();
        foreach (var o in openings)
            if (!(o.width > 0) || !(o.height > 0)) { el.Error = $"{el.Where}: an opening needs a positive width and height."; return; }
        // Courses keep the full brick height, so the wall's height is rounded to it: 1.1 m with
        // 0.25 m bricks gives 4 courses, 1.0 m high.
        int courses = Math.Max(1, (int)MathF.Round(height / brick.Y));
        for (int k = 0; k < courses; k++)
        {
            // Opening x counts from the wall's -X end and y from its base. A brick goes or stays
            // whole, by its centre. For an opening from 1 to 2 m with 0.5 m bricks, even courses
            // lose the centres 1.25 and 1.75; odd courses lose only 1.5, as 1.0 and 2.0 lie on the
            // border.
            Row(el, new Vector3(-length / 2, 0, 0), new Vector3(length / 2, 0, 0), k * brick.Y, brick, k % 2 == 1 ? brick.X / 2 : 0,
                (s, y) => !openings.Exists(o => s > o.x && s < o.x + o.width && y > o.y && y < o.y + o.height));
        }
    }

    private static void Tower(Element el)
    {
        var bp = el.Bp;
        float height = el.Positive(bp.height, "height", 0);
        var brick = el.Brick with { Z = bp.thickness ?? el.Brick.Z };
        if (!(brick.Z > 0)) el.Error ??= $"{el.Where}: thickness must be a positive number.";
        string shape = bp.shape?.Trim().ToLowerInvariant() ?? "square";
        int courses = Math.Max(1, (int)MathF.Round(height / brick.Y));
        if (shape == "round")
        {
            // This is the outer radius. Without a radius half the width is used, and without
            // either the fallback 0 gives the error.
            float r = el.Positive(bp.radius ?? (bp.width / 2), "radius", 0);
            if (el.Error != null) return;
            if (r <= brick.Z) { el.Error = $"{el.Where}: radius must be larger than the wall thickness."; return; }
            float mid = r - brick.Z / 2;
            // Rounds to the nearest count of bricks around the wall's centre line. Radius 2 with
            // 0.5 x 0.25 m bricks gives mid 1.875, a circumference of 11.78 and 24 segments.
            int n = bp.segments ?? Math.Max(6, (int)MathF.Round(2 * MathF.PI * mid / brick.X));
            if (n < 3) { el.Error = $"{el.Where}: segments must be at least 3."; return; }
            // Blocks take this length instead of brick.X so that n equal ones close the ring; for
            // the case above it is about 0.49 m.
            float chord = 2 * mid * MathF.Sin(MathF.PI / n);
            for (int k = 0; k < courses; k++)
            {
                // Odd courses turn by half a segment, which puts their joints over the middle of
                // the blocks below.
                float offset = k % 2 == 1 ? MathF.PI / n : 0;
                for (int i = 0; i < n; i++)
                {
                    float t = offset + i * 2 * MathF.PI / n;
                    var centre = new Vector3(mid * MathF.Cos(t), k * brick.Y + brick.Y / 2, mid * MathF.Sin(t));
                    var tangent = new Vector3(-MathF.Sin(t), 0, MathF.Cos(t));
                    var rot = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(-tangent.Z, tangent.X));
                    el.Add(centre, rot, new Vector3(chord, brick.Y, brick.Z));
                }
            }
            return;
        }
        if (shape != "square") { el.Error = $"{el.Where}: shape must be \"square\" or \"round\", not \"{bp.shape}\"."; return; }
        float w = el.Positive(bp.width, "width", 0);
        if (el.Error != null) return;
        if (w <= 2 * brick.Z) { el.Error = $"{el.Where}: width must be more than twice the wall thickness."; return; }
        // Half widths of the outer face, the wall's centre line and the inner face: for w = 4 and
        // 0.25 m thickness they are 2, 1.875 and 1.75.
        float h = w / 2, c = h - brick.Z / 2, inner = h - brick.Z;
        for (int k = 0; k < courses; k++)
        {
            float y = k * brick.Y;
            float off = k % 2 == 1 ? brick.X / 2 : 0;
            // Corners alternate course by course: one pair of sides runs through, the other fits between.
            bool xFull = k % 2 == 0;
            // With those numbers an even course has 4 m sides along X and 3.5 m sides along Z, and
            // an odd course the reverse. Corners are filled once, without overlap, and interlock.
            float xe = xFull ? h : inner, ze = xFull ? inner : h;
            Row(el, new Vector3(-xe, 0, -c), new Vector3(xe, 0, -c), y, brick, off);
            Row(el, new Vector3(xe, 0, c), new Vector3(-xe, 0, c), y, brick, off);
            Row(el, new Vector3(c, 0, -ze), new Vector3(c, 0, ze), y, brick, off);
            Row(el, new Vector3(-c, 0, ze), new Vector3(-c, 0, -ze), y, brick, off);
        }
    }

    /// <summary>A rectangle of blocks at one height, each row shifted by <paramref name="offset"/>.</summary>
    private static void Fill(Element el, float width, float depth, float y, Vector3 block, float offset)
    {
        // The row count is rounded and the rows are then stretched or squeezed to fill the depth
        // exactly.
        int rows = Math.Max(1, (int)MathF.Round(depth / block.Z));
        float rowDepth = depth / rows;
        for (int r = 0; r < rows; r++)
        {
            float z = -depth / 2 + rowDepth * (r + 0.5f);
            // Offset acts only as a flag here: at 0 the odd rows start with a half block, above 0
            // the even rows do. Callers flip it per layer so that joints do not line up.
            Row(el, new Vector3(-width / 2, 0, z), new Vector3(width / 2, 0, z), y, block with { Z = rowDepth }, (r % 2 == 1) != (offset > 0) ? block.X / 2 : 0);
        }
    }

    private static void Floor(Element el)
    {
        var bp = el.Bp;
        float w = el.Positive(bp.width, "width", 0);
        float d = el.Positive(bp.depth ?? bp.width, "depth", 0);
        float t = el.Positive(bp.thickness, "thickness", 0.2f);
        if (el.Error != null) return;
        // Tests the blueprint's own brick because el.Brick already holds the structure's default,
        // which would otherwise turn the 1 m tiles into brick-sized ones.
        float tile = bp.brick != null ? el.Brick.X : 1f;
        Fill(el, w, d, 0, new Vector3(tile, t, tile), 0);
    }

    private static void Column(Element el)
    {
        var bp = el.Bp;
        float h = el.Positive(bp.height, "height", 0);
        float w = el.Positive(bp.width, "width", 0.4f);
        if (el.Error != null) return;
        int blocks = Math.Max(1, (int)MathF.Round(h / el.Brick.Y));
        // Unlike a wall, a column keeps its exact height: 3.1 m with 0.25 m bricks gives 12 blocks
        // of about 0.258 m.
        float bh = h / blocks;
        for (int k = 0; k < blocks; k++) el.Add(new Vector3(0, k * bh + bh / 2, 0), Quaternion.Identity, new Vector3(w, bh, w));
    }

    private static void Roof(Element el)
    {
        var bp = el.Bp;
        float w = el.Positive(bp.width, "width", 0);
        float d = el.Positive(bp.depth ?? bp.width, "depth", 0);
        string style = bp.shape?.Trim().ToLowerInvariant() ?? "stepped";
        if (style is not ("stepped" or "pyramid")) el.Error ??= $"{el.Where}: shape must be \"stepped\" or \"pyramid\", not \"{bp.shape}\".";
        if (el.Error != null) return;
        // Without a step count, one step is made per brick length that fits in half the width, or
        // half the shorter side for a pyramid: 6 m with 0.5 m bricks gives 6.
        int steps = bp.steps ?? Math.Max(1, (int)(MathF.Min(w, style == "pyramid" ? d : w) / (2 * el.Brick.X)));
        if (steps < 1) { el.Error = $"{el.Where}: steps must be at least 1."; return; }
        // Dividing by 2 * steps + 1 leaves the top layer three insets wide, so no layer shrinks to
        // nothing. For 6 m and 6 steps the inset is about 0.46 m and the top about 1.38 m.
        float inset = w / (2 * steps + 1);
        float insetD = d / (2 * steps + 1);
        for (int k = 0; k < steps; k++)
        {
            float lw = w - 2 * k * inset;
            // The stepped style narrows in width only and keeps its full depth, so it forms a
            // ridge along Z.
            float ld = style == "pyramid" ? d - 2 * k * insetD : d;
            Fill(el, lw, ld, k * el.Brick.Y, el.Brick, k % 2 == 1 ? 1 : 0);
        }
    }

    private static void Arch(Element el)
    {
        var bp = el.Bp;
        // Width is the clear gap between the pillars. For an arch, depth is the pillar's size
        // along X and thickness its size along Z.
        float span = el.Positive(bp.width ?? bp.length, "width", 0);
        float pillar = el.Positive(bp.height, "height", 0);
        float depth = el.Positive(bp.thickness, "thickness", el.Brick.Z);
        float pw = el.Positive(bp.depth, "depth", el.Brick.X);
        int n = bp.segments ?? 9;
        if (n < 2) el.Error ??= $"{el.Where}: segments must be at least 2.";
        if (el.Error != null) return;
        int blocks = Math.Max(1, (int)MathF.Round(pillar / el.Brick.Y));
        float bh = pillar / blocks;
        foreach (float side in new[] { -1f, 1f })
            for (int k = 0; k < blocks; k++)
                el.Add(new Vector3(side * (span / 2 + pw / 2), k * bh + bh / 2, 0), Quaternion.Identity, new Vector3(pw, bh, depth));
        // The ring's centre line has the same radius as the pillars' centres, so its ends come
        // down on the pillar tops.
        float mid = span / 2 + pw / 2;
        // Each stone covers 180 / n degrees of the half circle. A span of 2 with 0.5 m pillars has
        // mid 1.25, and 9 stones are about 0.43 m long.
        float chord = 2 * mid * MathF.Sin(MathF.PI / (2 * n));
        for (int i = 0; i < n; i++)
        {
            // Goes from the -X side to the +X side through the middle of each stone: with 9 stones
            // the first is at 170 degrees and the fifth at 90, the crown.
            float t = MathF.PI - (i + 0.5f) * MathF.PI / n;
            var centre = new Vector3(mid * MathF.Cos(t), pillar + mid * MathF.Sin(t), 0);
            // Local X along the ring, local Y outward.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t - MathF.PI / 2);
            el.Add(centre, rot, new Vector3(chord, pw, depth));
        }
    }

    private static void Pyramid(Element el)
    {
        var bp = el.Bp;
        int levels = bp.levels ?? bp.steps ?? 0;
        if (levels < 1) { el.Error = $"{el.Where}: levels must be at least 1."; return; }
        float block = el.Brick.X;
        for (int k = 0; k < levels; k++)
        {
            // Each level is one block narrower than the one below: 4 levels of 0.5 m blocks give
            // sides of 2, 1.5, 1 and 0.5 m.
            float side = (levels - k) * block;
            Fill(el, side, side, k * el.Brick.Y, new Vector3(block, el.Brick.Y, block), k % 2);
        }
    }
}
