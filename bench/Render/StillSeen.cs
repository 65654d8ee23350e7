/*
 * Run gathers the quads of the still cells that pass the view test, then has Draw rasterise them
 * once from the camera and once from each of six shifted eyes. Draw projects the front-facing
 * quads and hands them to Tri, which fills a depth buffer and an id buffer; the ids that survive
 * are the visible quads. The same list then goes through an OcclusionMap, and its hidden verdicts
 * are checked against what the rasteriser saw. Quads are known by their index in that list
 * throughout, so its order must not change between the steps.
 */
using System.Globalization;
using System.Numerics;
using Demolition.App.Rendering;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Render.Bench;

/// <summary>
/// How many of the still cells' quads the eye can see (BENCH_SEEN=1): the front-facing quads in view are drawn on
/// the CPU into a depth buffer at the window's size, each with its own id, and the ids left in the buffer counted.
/// Only the still quads hide one another here (the held chunks and the moving debris would hide more). With eyes
/// moved by the margin too, the quads seen from any of them.
/// </summary>
internal static class StillSeen
{
    public static string Run(World world, SceneRenderer renderer, int width, int height)
    {
        var still = renderer.Still;
        var cam = world.MainCamera();
        if (cam == null) return "# seen: no camera";
        var baseCam = CameraMatrices.From(cam, (float)width / height);
        var frustum = Frustum.From(baseCam.ViewProjection);
        var quads = new List<(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Vector3 N)>();
        int held = 0, sent = 0;
        foreach (var cell in still.Cells)
        {
            held += cell.Count;
            var cc = (cell.Min + cell.Max) * 0.5f;
            // The sphere round the cell's box is tested, so a cell may pass with quads that lie
            // outside the view; those count as sent.
            if (!frustum.SphereVisible(cc, (cell.Max - cell.Min).Length() * 0.5f)) continue;
            sent += cell.Count;
            for (int q = 0; q < cell.Count; q++)
            {
                // Four consecutive vertices make one quad, and the first one's normal stands for
                // the whole face.
                int v = q * 4;
                quads.Add((cell.Pos[v], cell.Pos[v + 1], cell.Pos[v + 2], cell.Pos[v + 3], cell.Nor[v]));
            }
        }
        float m = StillCubePages.EyeMargin;
        var offsets = new[] { Vector3.Zero, new(m, 0, 0), new(-m, 0, 0), new(0, m, 0), new(0, -m, 0), new(0, 0, m), new(0, 0, -m) };
        var seenAny = new bool[quads.Count];
        int seenHere = 0, front = 0;
        bool[]? seenFromEye = null;
        for (int k = 0; k < offsets.Length; k++)
        {
            // Shifting the world by minus the offset before the view transform equals moving the
            // eye by plus the offset, with its direction unchanged.
            var view = Matrix4x4.CreateTranslation(-offsets[k]) * baseCam.View;
            var vp = view * baseCam.Projection;
            var eye = baseCam.Position + offsets[k];
            var seen = Draw(quads, vp, eye, width, height, out int f);
            // The first offset is zero, so this pass gives the figures for the camera's real
            // position.
            if (k == 0)
            {
                seenFromEye = seen;
                front = f;
                foreach (bool s in seen) if (s) seenHere++;
            }
            for (int i = 0; i < seen.Length; i++) seenAny[i] |= seen[i];
        }
        int any = seenAny.Count(s => s);
        var sizes = new List<float>();
        // A cube is measured once, at its quad numbered 0. The row lengths of its matrix are its
        // side lengths, and the shortest is kept.
        foreach (var cell in still.Cells)
            for (int q = 0; q < cell.Count; q++)
                if (cell.OwnerQuad[q] == 0)
                {
                    var w = cell.Owner[q]!.SlotWorld;
                    sizes.Add(MathF.Min(new Vector3(w.M11, w.M12, w.M13).Length(), MathF.Min(new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length())));
                }
        sizes.Sort();
        if (sizes.Count > 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# smallest sides: p10 {sizes[sizes.Count / 10]:F3} median {sizes[sizes.Count / 2]:F3} p90 {sizes[sizes.Count * 9 / 10]:F3}"));
        // What the occlusion map leaves out, and whether any of it was seen from one of the eyes above.
        var lines = new System.Text.StringBuilder();
        {
            var occ = new OcclusionMap();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            occ.Begin(baseCam.ViewProjection, width, height, cam.NearClip, cam.FarClip);
            // The map is filled completely before the first query, so each quad is tested against
            // the whole set and not just those listed before it.
            foreach (var (a, b, c, d, n) in quads) occ.AddQuad(a, b, c, d, n, baseCam.Position);
            double build = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            int hidden = 0, wrong = 0, wrongHere = 0;
            for (int i = 0; i < quads.Count; i++)
            {
                var (a, b, c, d, _) = quads[i];
                if (!occ.Hidden(a, b, c, d, out _, out _, out _, out _)) continue;
                hidden++;
                // A quad the map calls hidden though a pixel of it was drawn is a wrong verdict,
                // counted apart for the real eye and for any of the seven.
                if (seenAny[i]) wrong++;
                if (seenFromEye![i]) wrongHere++;
            }
            double test = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            lines.Append(string.Create(CultureInfo.InvariantCulture, $"; map: hidden {hidden} ({100.0 * hidden / Math.Max(1, sent):F1} %), of them seen from the eye {wrongHere}, from any eye {wrong}, map {build:F1} ms, tests {test:F1} ms"));
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"# seen: quads held {held}, sent {sent}, front-facing {front}, seen from the eye {seenHere} ({100.0 * seenHere / Math.Max(1, sent):F1} % of sent), from any of 7 eyes within the margin {any} ({100.0 * any / Math.Max(1, sent):F1} %); eye {baseCam.Position}") + lines;
    }

    /// <summary>Which quads own at least one pixel centre of a depth-tested id buffer; quads reaching behind the eye count as seen.</summary>
    private static bool[] Draw(List<(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Vector3 N)> quads, Matrix4x4 vp, Vector3 eye, int width, int height, out int front)
    {
        var depth = new float[width * height];
        var id = new int[width * height];
        Array.Fill(depth, float.PositiveInfinity);
        Array.Fill(id, -1);
        var seen = new bool[quads.Count];
        front = 0;
        Span<Vector3> s = stackalloc Vector3[4];
        for (int i = 0; i < quads.Count; i++)
        {
            var (a, b, c, d, n) = quads[i];
            // Skips faces turned away or edge-on: a face pointing up at height 2 with the eye at
            // height 1 gives -1.
            if (Vector3.Dot(n, eye - (a + b + c + d) * 0.25f) <= 0) continue;
            front++;
            bool behind = false;
            int k = 0;
            foreach (var p in new[] { a, b, c, d })
            {
                var clip = Vector4.Transform(new Vector4(p, 1f), vp);
                // Dividing by a W near zero or negative would throw the corner far off or mirror
                // it, so such a quad is not rasterised and hides nothing.
                if (clip.W < 0.05f) { behind = true; break; }
                // Maps -1..1 to pixels, so X = 0 lands on 640 at width 1280. Y is not flipped,
                // which leaves the counts unchanged.
                s[k++] = new Vector3((clip.X / clip.W + 1f) * 0.5f * width, (clip.Y / clip.W + 1f) * 0.5f * height, clip.Z / clip.W);
            }
            if (behind) { seen[i] = true; continue; }
            // The split runs along the diagonal from A to C, so the corners must go round the quad
            // in order.
            Tri(s[0], s[1], s[2], i, depth, id, width, height);
            Tri(s[0], s[2], s[3], i, depth, id, width, height);
        }
        // Read only once every quad is drawn, because a later, nearer quad can take over an
        // earlier one's pixels; -1 means nothing covered the pixel.
        foreach (int v in id) if (v >= 0) seen[v] = true;
        return seen;
    }

    /// <summary>
    /// Fills the pixels whose centres lie in the triangle, whichever way it winds: the weights are
    /// divided by the signed area, so the sign cancels.
    /// </summary>
    private static void Tri(Vector3 p0, Vector3 p1, Vector3 p2, int who, float[] depth, int[] id, int width, int height)
    {
        float area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y);
        if (MathF.Abs(area) < 1e-12f) return;
        // The box is clamped to the buffer; a triangle wholly off one side gets a start beyond its
        // end and the loops do not run.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        int x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Corners (0,0), (4,0), (0,4) give area 16, and the pixel centre (0.5,0.5) gets
                // weights 0.75, 0.125 and 0.125.
                float w0 = ((p1.X - px) * (p2.Y - py) - (p2.X - px) * (p1.Y - py)) / area;
                float w1 = ((p2.X - px) * (p0.Y - py) - (p0.X - px) * (p2.Y - py)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                // Depth after the divide by W is linear across the screen, so plain weights
                // interpolate it correctly.
                float z = w0 * p0.Z + w1 * p1.Z + w2 * p2.Z;
                int at = y * width + x;
                // On equal depth the quad drawn first keeps the pixel.
                if (z >= depth[at]) continue;
                depth[at] = z;
                id[at] = who;
            }
    }
}
