/*
 * Run scatters randomly turned bricks in front of a fixed eye, sorts them by distance and then
 * times CubeOcclusion over that same list once per frame. A single CubeOcclusion serves the whole
 * run, so Begin has to come before each frame's IsHidden calls. The hidden count printed is read
 * once, after the last frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Demolition.App.Rendering;

namespace Demolition.Render.Bench;

/// <summary>
/// The moving pieces' occlusion test alone (no window): a heap of bricks as level 11's collapse leaves it (about 6,000
/// pieces some 10 pixels across, many deep), tested nearest first as the face stream does, timed over many frames.
/// </summary>
internal static class OcclusionBench
{
    public static int Run(int cubes, int frames)
    {
        // The fixed seed gives the same heap on every run, so timings can be compared.
        var random = new Random(11);
        var worlds = new Matrix4x4[cubes];
        for (int i = 0; i < cubes; i++)
        {
            // Multiplying two random numbers crowds the bricks near the ground: heights reach up
            // to 16 but average 4.
            var at = new Vector3((random.NextSingle() - 0.5f) * 24f, random.NextSingle() * random.NextSingle() * 16f, 40f + (random.NextSingle() - 0.5f) * 20f);
            var turn = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6.3f, random.NextSingle() * 6.3f, random.NextSingle() * 6.3f);
            worlds[i] = Matrix4x4.CreateScale(0.6f, 0.25f, 0.3f) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at);
        }
        var eye = new Vector3(0, 8, 0);
        var forward = Vector3.Normalize(new Vector3(0, 4, 40) - eye);
        var right = Vector3.Normalize(Vector3.Cross(new Vector3(0, 1, 0), forward));
        var view = new CameraView(eye, forward, right, Vector3.Cross(forward, right));
        Array.Sort(worlds, (a, b) => Vector3.Distance(a.Translation, eye).CompareTo(Vector3.Distance(b.Translation, eye)));
        var occlusion = new CubeOcclusion();
        var times = new List<double>();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            occlusion.Begin(view, new Vector2(623.5f), 1280, 720);
            foreach (ref readonly var w in worlds.AsSpan()) occlusion.IsHidden(w, covers: true);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        times.Sort();
        // Needs at least one frame, since the percentiles index the sorted list; 100 frames read
        // entries 10 and 50.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"occlusion: {cubes} cubes, {occlusion.Hidden} hidden; ms a frame p10={times[frames / 10]:0.00} median={times[frames / 2]:0.00}"));
        return 0;
    }
}
