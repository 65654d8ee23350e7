/*
 * Run first lists each resting cube once, with its matrix, inverse and a bounding radius, and
 * enters it in a hash grid of unit cells. It then walks the quads of the still cells, and for
 * those in cells that pass the view test it judges facing, view, ground contact, cover by other
 * cubes and size on screen. The local functions Inside and InsideOne answer the cover questions by
 * moving a point into a cube's own space, with the grid keeping the number of cubes tried small.
 * The tallies are local to one call and end up in the returned line.
 */
using System.Globalization;
using System.Numerics;
using Demolition.App.Rendering;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Render.Bench;

/// <summary>
/// What the resting debris' cells send to the GPU in the current view (BENCH_SURVEY=1): quads per cube, how many
/// the rasteriser culls as turned away, how many lie outside the view within cells that pass the view test, how
/// many lie on the ground or against another resting cube.
/// </summary>
internal static class StillSurvey
{
    public static string Run(World world, SceneRenderer renderer, int width, int height)
    {
        var still = renderer.Still;
        var cam = world.MainCamera();
        if (cam == null) return "# survey: no camera";
        var m = CameraMatrices.From(cam, (float)width / height);
        var frustum = Frustum.From(m.ViewProjection);
        var eye = m.Position;
        // The eye position the renderer reports for its current choice of faces; the back-facing
        // count is made from here as well as from the present eye.
        var chosen = still.ChosenFrom;

        // The resting cubes by a grid of their centres, for the covered test.
        var cubes = new List<(Matrix4x4 World, Matrix4x4 Inverse, Vector3 Centre, float Radius)>();
        var grid = new Dictionary<(int, int, int), List<int>>();
        const float G = 1f;
        // Compared by reference, so a cube whose faces are spread over several entries or cells is
        // listed once.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var cell in still.Cells)
            for (int q = 0; q < cell.Count; q++)
            {
                var o = cell.Owner[q]!;
                if (!seen.Add(o)) continue;
                var w = o.Renderer.Node.Transform.LocalToWorld;
                Matrix4x4.Invert(w, out var inv);
                // Half the sum of the side lengths is never less than the half diagonal: sides
                // 0.6, 0.25 and 0.3 give 0.575 against about 0.36. The grid entry below therefore
                // covers the cube however it is turned.
                float r = 0.5f * (new Vector3(w.M11, w.M12, w.M13).Length() + new Vector3(w.M21, w.M22, w.M23).Length() + new Vector3(w.M31, w.M32, w.M33).Length());
                int id = cubes.Count;
                cubes.Add((w, inv, w.Translation, r));
                var lo = w.Translation - new Vector3(r);
                var hi = w.Translation + new Vector3(r);
                // The cube goes into each grid cell its bounding box touches, which lets a lookup
                // read just the one cell holding the point. Floor keeps negative coordinates in
                // the right cell, where a bare cast would round towards zero.
                for (int x = (int)MathF.Floor(lo.X / G); x <= (int)MathF.Floor(hi.X / G); x++)
                    for (int y = (int)MathF.Floor(lo.Y / G); y <= (int)MathF.Floor(hi.Y / G); y++)
                        for (int z = (int)MathF.Floor(lo.Z / G); z <= (int)MathF.Floor(hi.Z / G); z++)
                        {
                            if (!grid.TryGetValue((x, y, z), out var l)) grid[(x, y, z)] = l = new List<int>();
                            l.Add(id);
                        }
            }
        // These numbers must equal the positions in the cubes list, since Inside skips a face's
        // own cube by them. They match because the set is walked in the order of adding, with
        // nothing removed.
        var index = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        {
            int k = 0;
            foreach (var o in seen) index[o] = k++;
        }

        bool Inside(Vector3 p, int self)
        {
            if (!grid.TryGetValue(((int)MathF.Floor(p.X / G), (int)MathF.Floor(p.Y / G), (int)MathF.Floor(p.Z / G)), out var l)) return false;
            foreach (int c in l)
            {
                if (c == self) continue;
                // In its own space a cube spans -0.5 to 0.5 on each axis, whatever its size or
                // turn.
                var local = Vector3.Abs(Vector3.Transform(p, cubes[c].Inverse));
                if (local.X <= 0.5f && local.Y <= 0.5f && local.Z <= 0.5f) return true;
            }
            return false;
        }

        int cellsAll = 0, cellsDrawn = 0, quads = 0, drawn = 0, backNow = 0, backChosen = 0, outOfView = 0, ground = 0, covered = 0, partly = 0;
        int strict = 0, grid9 = 0;
        bool InsideOne(Vector3 p, int c, float slack)
        {
            var local = Vector3.Transform(p, cubes[c].Inverse);
            var w = cubes[c].World;
            var size = new Vector3(new Vector3(w.M11, w.M12, w.M13).Length(), new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length());
            // The slack is a world length, so it is divided by each side to suit local space:
            // 0.001 on a side of 0.25 raises the limit from 0.5 to 0.504.
            var lim = new Vector3(0.5f) + new Vector3(slack) / size;
            var a = Vector3.Abs(local);
            return a.X <= lim.X && a.Y <= lim.Y && a.Z <= lim.Z;
        }
        int coveredFront = 0, groundFront = 0, frontOut = 0, tiny = 0;
        double area = 0;
        var perCube = new int[8];
        var cubeQuads = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        foreach (var cell in still.Cells)
        {
            if (cell.Count == 0) continue;
            cellsAll++;
            var cc = (cell.Min + cell.Max) * 0.5f;
            bool inView = frustum.SphereVisible(cc, (cell.Max - cell.Min).Length() * 0.5f);
            if (inView) cellsDrawn++;
            for (int q = 0; q < cell.Count; q++)
            {
                quads++;
                var o = cell.Owner[q]!;
                cubeQuads[o] = cubeQuads.GetValueOrDefault(o) + 1;
                // Quads in cells out of view still count towards the total and the quads per cube,
                // but towards none of the figures below.
                if (!inView) continue;
                drawn++;
                int v = q * 4;
                var n = cell.Nor[v];
                var c = (cell.Pos[v] + cell.Pos[v + 1] + cell.Pos[v + 2] + cell.Pos[v + 3]) * 0.25f;
                bool back = Vector3.Dot(n, eye - c) <= 0;
                if (back) backNow++;
                if (Vector3.Dot(n, chosen - c) <= 0) backChosen++;
                // The farthest corner gives a sphere round the quad, so only a quad whose sphere
                // misses the view counts as outside.
                float r = 0;
                for (int k = 0; k < 4; k++) r = MathF.Max(r, Vector3.Distance(c, cell.Pos[v + k]));
                bool outside = !frustum.SphereVisible(c, r);
                if (outside) outOfView++;
                if (!back && outside) frontOut++;
                float minY = MathF.Min(MathF.Min(cell.Pos[v].Y, cell.Pos[v + 1].Y), MathF.Min(cell.Pos[v + 2].Y, cell.Pos[v + 3].Y));
                float maxY = MathF.Max(MathF.Max(cell.Pos[v].Y, cell.Pos[v + 1].Y), MathF.Max(cell.Pos[v + 2].Y, cell.Pos[v + 3].Y));
                // Facing within about 26 degrees of straight down, with even the highest corner
                // below 0.03.
                bool onGround = n.Y < -0.9f && maxY < 0.03f;
                if (onGround) { ground++; if (!back) groundFront++; }
                // Probes just off the face: its centre and four points near its corners.
                int self = index[o];
                int hits = 0;
                for (int k = -1; k < 4; k++)
                {
                    // Step -1 is the centre; the others lie nine tenths of the way to each corner,
                    // clear of the edges.
                    var p = k < 0 ? c : c + (cell.Pos[v + k] - c) * 0.9f;
                    // A probe below height 0 is a hit too, so the ground covers a face as a cube
                    // does: one facing straight down at 0.002 is probed at -0.002.
                    if (Inside(p + n * 0.004f, self) || p.Y + n.Y * 0.004f < 0f) hits++;
                }
                {
                    // One cube holding the face's four corners at 0.5 mm and 5 mm off it.
                    var cands = new HashSet<int>();
                    // A box holding the four corners also holds the centre, so the cubes listed in
                    // the centre's grid cell are the candidates.
                    if (grid.TryGetValue(((int)MathF.Floor(c.X / G), (int)MathF.Floor(c.Y / G), (int)MathF.Floor(c.Z / G)), out var l0)) foreach (int x in l0) if (x != self) cands.Add(x);
                    bool any = false;
                    foreach (int x in cands)
                    {
                        bool all = true;
                        for (int k = 0; k < 4 && all; k++)
                            foreach (float push in new[] { 0.0005f, 0.005f })
                                if (!InsideOne(cell.Pos[v + k] + n * push, x, 0.001f)) { all = false; break; }
                        if (all) { any = true; break; }
                    }
                    if (any) strict++;
                    int h9 = 0;
                    // The probes sit at -0.46, 0 and 0.46 of both edges from corner 0, a 3 by 3
                    // pattern over 92 % of each side. Unlike the five probes above, these do not
                    // count the ground.
                    var e1 = (cell.Pos[v + 1] - cell.Pos[v]) * 0.46f;
                    var e2 = (cell.Pos[v + 3] - cell.Pos[v]) * 0.46f;
                    for (int a = -1; a <= 1; a++)
                        for (int b = -1; b <= 1; b++)
                            if (Inside(c + a * e1 + b * e2 + n * 0.004f, self)) h9++;
                    if (h9 == 9) grid9++;
                }
                // The five hits may come from different cubes, whereas the strict count needs one
                // cube to hold all the corners.
                if (hits == 5) { covered++; if (!back) coveredFront++; }
                else if (hits > 0) partly++;
                if (!back && !outside)
                {
                    var s = new Vector2[4];
                    for (int k = 0; k < 4; k++)
                    {
                        var pr = m.Project(cell.Pos[v + k], width, height);
                        s[k] = new Vector2(pr.X, pr.Y);
                    }
                    // Half the cross product of the diagonals is the quad's area: a 2 by 3
                    // rectangle gives 0.5 * (6 + 6) = 6. Parts beyond the screen's edge are
                    // included.
                    float a = 0.5f * MathF.Abs((s[2].X - s[0].X) * (s[3].Y - s[1].Y) - (s[3].X - s[1].X) * (s[2].Y - s[0].Y));
                    area += a;
                    if (a < 4f) tiny++;
                }
            }
        }
        // The last bucket gathers cubes with seven quads or more; bucket 0 stays empty, as a cube
        // enters the table with its first quad.
        foreach (var k in cubeQuads.Values) perCube[Math.Min(k, 7)]++;
        int front = drawn - backNow;
        return string.Create(CultureInfo.InvariantCulture,
            $"# survey: cubes {still.Count}, faces left out as covered {still.CoveredFaces} ({cubeQuads.Count} with quads), cells {cellsAll} in view {cellsDrawn}, quads {quads} sent {drawn}: back-facing now {backNow} (from where chosen {backChosen}), "
            + $"outside the view {outOfView} (front-facing {frontOut}), on the ground {ground} (front {groundFront}), covered {covered} (front {coveredFront}; by one cube at the corners {strict}, 3x3 {grid9}), partly covered {partly}; "
            + $"front and in view {front - frontOut}, mean {area / Math.Max(1, front - frontOut):F1} px, under 4 px {tiny}; quads per cube {string.Join(' ', perCube.Select((c, i) => $"{i}:{c}"))}; eye moved {Vector3.Distance(eye, chosen):F2} m");
    }
}
