/*
 * Measures how much of the moving cubes' drawing is wasted, from geometry alone. Record is called
 * on the frames before a survey and keeps a short pose history per loose piece; Run then files the
 * opaque cubes of the scene in a uniform grid, probes points just in front of each streamed face
 * that looks towards the camera, and sorts the fully covered faces by what covers them. The
 * history serves only the movement figures, so without it Run still reports the faces.
 */
using System.Globalization;
using System.Numerics;
using Demolition.App.Rendering;
using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Render.Bench;

/// <summary>
/// What the moving pieces' face stream writes at a frame of play (BENCH_SURVEY_AT): how many of its faces lie inside
/// other cubes (moving ones of another body, resting ones, held ones) and how far its cubes moved in the last frames.
/// Records the loose pieces' poses in the frames before each surveyed one.
/// </summary>
internal sealed class MovingSurvey
{
    private const int History = 4;
    /// <summary>
    /// One ring per renderer, indexed by frame modulo History + 1, so the slot of the current frame
    /// never overlaps the four before it. Entries stay for the life of the survey.
    /// </summary>
    private readonly Dictionary<MeshRenderer, Matrix4x4[]> _poses = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, int> _seen = new(ReferenceEqualityComparer.Instance);

    /// <summary>Keeps the loose pieces' poses of frame <paramref name="frame"/>.</summary>
    public void Record(World world, int frame)
    {
        var set = world.MeshRenderers;
        for (int i = 0; i < set.Count; i++)
        {
            var r = set[i];
            if (r.Shape != PrimitiveShape.Cube) continue;
            var s = r.Node.GetComponent<Shard>();
            // Held pieces are not loose, so their poses are not kept and their count does not
            // grow.
            if (s == null || s.IsHeld) continue;
            if (!_poses.TryGetValue(r, out var ring)) _poses[r] = ring = new Matrix4x4[History + 1];
            ring[frame % (History + 1)] = r.Node.Transform.LocalToWorld;
            _seen[r] = _seen.TryGetValue(r, out int n) ? n + 1 : 1;
        }
    }

    private enum Kind { Moving, SameBody, Resting, Held, Other }

    /// <summary>
    /// The axes keep their scaled length, and Limit is scaled to match, so Holds needs no
    /// normalising. The test relies on the three axes being perpendicular.
    /// </summary>
    private readonly record struct Box(Matrix4x4 World, Vector3 Centre, Vector3 X, Vector3 Y, Vector3 Z, Vector3 Limit, Kind Kind, object? Carrier)
    {
        public bool Holds(Vector3 p)
        {
            var d = p - Centre;
            return MathF.Abs(Vector3.Dot(d, X)) <= Limit.X && MathF.Abs(Vector3.Dot(d, Y)) <= Limit.Y && MathF.Abs(Vector3.Dot(d, Z)) <= Limit.Z;
        }
    }

    public string Run(World world, SceneRenderer renderer, int frame)
    {
        var cam = world.MainCamera();
        if (cam == null) return "";
        var eye = cam.Transform.Position;
        var still = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        foreach (var cell in renderer.Still.Cells)
            for (int q = 0; q < cell.Count; q++)
                if (cell.Owner[q] is { } o) still.Add(o.Renderer);
        var boxes = new List<Box>();
        // The stream gives back only matrices, so a cube is traced to its renderer by exact matrix
        // equality; of two moving pieces with equal matrices the later one is kept.
        var byMatrix = new Dictionary<Matrix4x4, (MeshRenderer R, object? Carrier)>();
        var grid = new Dictionary<(int, int, int), List<int>>();
        const float G = 0.5f, Slack = 0.001f, Push = 0.002f;
        var set = world.MeshRenderers;
        for (int i = 0; i < set.Count; i++)
        {
            var r = set[i];
            if (r.Shape != PrimitiveShape.Cube || r.Color.A < 0.998f || r.Unlit) continue;
            var w = r.Node.Transform.LocalToWorld;
            Vector3 ax = new(w.M11, w.M12, w.M13), ay = new(w.M21, w.M22, w.M23), az = new(w.M31, w.M32, w.M33);
            float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
            // A box goes into every grid cell it touches: at 0.5 per cell, an edge of 50 would
            // span about 100 cells on each axis.
            if (MathF.Max(lx, MathF.Max(ly, lz)) >= 50f) continue;
            var s = r.Node.GetComponent<Shard>();
            object? carrier = world.Physics.CarrierOf(r.Node);
            var kind = s == null ? Kind.Other : s.IsHeld ? Kind.Held : still.Contains(r) ? Kind.Resting : Kind.Moving;
            if (kind == Kind.Moving) byMatrix[w] = (r, carrier);
            int id = boxes.Count;
            // A projection on an unnormalised axis is distance times length, hence the squares:
            // for an edge of 0.2 the limit is 0.02 + 0.0002 = 0.0202, which is a distance of
            // 0.101, half the edge plus the slack.
            boxes.Add(new Box(w, w.Translation, ax, ay, az, new Vector3(0.5f * lx * lx + Slack * lx, 0.5f * ly * ly + Slack * ly, 0.5f * lz * lz + Slack * lz), kind, carrier));
            // The world-aligned extent of the turned box, padded by more than the slack, so
            // looking in the one cell of a point finds every box that can hold it.
            var ext = 0.5f * (Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az)) + new Vector3(0.01f);
            var lo = w.Translation - ext;
            var hi = w.Translation + ext;
            for (int x = (int)MathF.Floor(lo.X / G); x <= (int)MathF.Floor(hi.X / G); x++)
                for (int y = (int)MathF.Floor(lo.Y / G); y <= (int)MathF.Floor(hi.Y / G); y++)
                    for (int z = (int)MathF.Floor(lo.Z / G); z <= (int)MathF.Floor(hi.Z / G); z++)
                    {
                        if (!grid.TryGetValue((x, y, z), out var l)) grid[(x, y, z)] = l = new List<int>();
                        l.Add(id);
                    }
        }

        // Which kinds of box hold a point (bit per kind), the cube's own box aside.
        int Holders(Vector3 p, in Matrix4x4 self, object? carrier)
        {
            if (!grid.TryGetValue(((int)MathF.Floor(p.X / G), (int)MathF.Floor(p.Y / G), (int)MathF.Floor(p.Z / G)), out var l)) return 0;
            int mask = 0;
            foreach (int c in l)
            {
                var b = boxes[c];
                // The cube's own box is known by its matrix, so another box with exactly the same
                // matrix is passed over too.
                if (b.World == self || !b.Holds(p)) continue;
                var k = b.Kind == Kind.Moving && carrier != null && ReferenceEquals(b.Carrier, carrier) ? Kind.SameBody : b.Kind;
                mask |= 1 << (int)k;
            }
            return mask;
        }

        var stream = renderer.Moving;
        int faces = 0, any = 0, movingOnly = 0, restingOnly = 0, heldOnly = 0, mixed = 0, sameBody = 0, cubesHidden = 0, unknown = 0;
        var moved = new int[6];
        var movedOne = new int[6];
        float[] limits = [0.0005f, 0.001f, 0.002f, 0.005f, 0.02f];
        var probeMasks = new int[200];
        for (int i = 0; i < stream.CubeCount; i++)
        {
            stream.CubeAt(i, out var w, out int hidden);
            var t = w.Translation;
            Vector3[] axes = [new(w.M11, w.M12, w.M13), new(w.M21, w.M22, w.M23), new(w.M31, w.M32, w.M33)];
            object? carrier = byMatrix.TryGetValue(w, out var me) ? me.Carrier : null;
            // An unmatched cube has no carrier and no history: its faces are still probed, but
            // none can count as same body and it is left out of the movement figures.
            if (me.R == null) unknown++;
            int written = 0, covered = 0;
            for (int a = 0; a < 3; a++)
            {
                var ax = axes[a];
                // The eye sees the positive face only beyond its plane and the negative one only
                // beyond the opposite plane; between the two it sees neither. So at most three
                // faces of a cube are examined. Bits run +X, -X, +Y, -Y, +Z, -Z, so the negative Y
                // face is bit 3.
                float d = Vector3.Dot(eye - t, ax), half = 0.5f * ax.LengthSquared();
                int face = a * 2;
                if (d < -half) { ax = -ax; face++; }
                else if (d <= half) continue;
                if ((hidden & (1 << face)) != 0) continue;
                written++;
                faces++;
                var n = Vector3.Normalize(ax);
                var hb = axes[(a + 1) % 3] * 0.5f;
                var hc = axes[(a + 2) % 3] * 0.5f;
                // The probes stand 0.002 in front of the face, outside the cube's own slack; with
                // the neighbour's slack of 0.001, a gap of up to 0.003 still counts as covered.
                var c = t + ax * 0.5f + n * Push;
                // Probes lie at most 0.05 apart until the cap is reached: an edge of 0.12 gives
                // ceil(2.4) + 1 = 4. The minimum of 2 keeps the division by nb - 1 valid, and 14 ×
                // 14 = 196 masks fit in probeMasks.
                int nb = Math.Clamp((int)MathF.Ceiling(2f * hb.Length() / 0.05f) + 1, 2, 14), nc = Math.Clamp((int)MathF.Ceiling(2f * hc.Length() / 0.05f) + 1, 2, 14);
                int all = 0x1F, count = 0;
                bool open = false;
                for (int u = 0; u < nb && !open; u++)
                    for (int v = 0; v < nc; v++)
                    {
                        float fu = (2f * u / (nb - 1) - 1f) * 0.998f, fv = (2f * v / (nc - 1) - 1f) * 0.998f;
                        int m = Holders(c + fu * hb + fv * hc, w, carrier);
                        // A single uncovered probe leaves the face visible, so the rest are
                        // skipped.
                        if (m == 0) { open = true; break; }
                        probeMasks[count++] = m;
                    }
                if (open) continue;
                any++;
                covered++;
                // One kind alone covering every probe, or a mix.
                bool Only(int bits)
                {
                    // Each probe needs at least one of the wanted bits; other kinds may hold it as
                    // well.
                    for (int k = 0; k < count; k++) if ((probeMasks[k] & bits) == 0) return false;
                    return true;
                }
                // The first match wins, so the order matters: a face covered throughout by both
                // moving and resting cubes counts as moving. Cover by non-shard cubes alone ends
                // up in mixed.
                if (Only(1 << (int)Kind.SameBody)) sameBody++;
                else if (Only(1 << (int)Kind.Moving | 1 << (int)Kind.SameBody)) movingOnly++;
                else if (Only(1 << (int)Kind.Resting)) restingOnly++;
                else if (Only(1 << (int)Kind.Held)) heldOnly++;
                else mixed++;
                _ = all;
            }
            if (written > 0 && covered == written) cubesHidden++;
            // More than four recordings are required, so that a new piece's unfilled slots are not
            // read as poses.
            if (me.R != null && _poses.TryGetValue(me.R, out var ring) && _seen.GetValueOrDefault(me.R) > History)
            {
                float worst = 0, one = 0;
                for (int k = 1; k <= History; k++)
                {
                    // For frame 12 and k = 1 this is 16 % 5 = 1, the slot frame 11 was written to.
                    var p = ring[(frame - k + History + 1) % (History + 1)];
                    // Centre shift plus half of each axis change is an upper bound on how far any
                    // corner moved, so turning counts as well as sliding.
                    float dist = Vector3.Distance(p.Translation, t)
                        + 0.5f * (Vector3.Distance(new Vector3(p.M11, p.M12, p.M13), axes[0]) + Vector3.Distance(new Vector3(p.M21, p.M22, p.M23), axes[1]) + Vector3.Distance(new Vector3(p.M31, p.M32, p.M33), axes[2]));
                    worst = MathF.Max(worst, dist);
                    if (k == 1) one = dist;
                }
                // Finds the first limit not exceeded: 0.003 passes three limits and lands in
                // bucket 3, printed as <5mm; anything above 0.02 goes to the sixth, "more".
                int b = 0;
                while (b < limits.Length && worst > limits[b]) b++;
                moved[b]++;
                b = 0;
                while (b < limits.Length && one > limits[b]) b++;
                movedOne[b]++;
            }
        }
        string Buckets(int[] m) => string.Join(' ', m.Select((c, i) => i < limits.Length ? $"<{limits[i] * 1000:0.#}mm:{c}" : $"more:{c}"));
        return string.Create(CultureInfo.InvariantCulture,
            $"# moving at {frame}: cubes {stream.CubeCount} ({unknown} not matched), faces {faces}, covered {any} (same body {sameBody}, other moving {movingOnly}, resting {restingOnly}, held {heldOnly}, mixed {mixed}), cubes all covered {cubesHidden}; "
            + $"moved in the last {History} frames {Buckets(moved)}; in the last frame {Buckets(movedOne)}");
    }
}
