/*
 * Draws one heap of pieces four times in a child process, with hidden pieces sent and left out, at
 * full size and at 0.8, and compares the pictures. HeapScene is the child's side: it opens the
 * window, builds the world, saves four PNGs and writes how many pieces each shot left out. The
 * test starts it, checks that enough pieces were left out to mean something, and then compares
 * each pair pixel by pixel. Both sides depend on the same order of arguments: four pictures, then
 * the counts file.
 */
using System.Numerics;
using Demolition.App.Rendering;
using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Raylib_cs;
using Color = Demolition.Engine.Rendering.Color;

namespace Demolition.App.Tests;

/// <summary>
/// Moving pieces hidden behind nearer ones are not sent, and the picture is the same to the pixel as with all of them
/// sent: at full size and drawn smaller (a render scale below 1).
/// </summary>
public class HiddenCubesWindowTests
{
    private const int Width = 640, Height = 360;

    /// <summary>A heap of loose bricks and blocks, turned every way, some through each other, in front of a wall.</summary>
    private static void AddHeap(World w)
    {
        var colours = new[] { new Color(0.62f, 0.3f, 0.24f), new Color(0.6f, 0.6f, 0.58f), new Color(0.72f, 0.62f, 0.5f), new Color(0.3f, 0.5f, 0.8f) };
        // The fixed seed gives the same heap on each run, so the least counts of hidden pieces
        // asked for in the test stay meaningful.
        var random = new Random(7);
        for (int i = 0; i < 400; i++)
        {
            var n = w.CreateNode("piece");
            // The grid is 10 across, 5 high and 8 deep, which makes 400. Piece 57 starts at x = -3
            // + 7 * 0.6 = 1.2, y = -2 and z = 7 + 0.7 = 7.7, and is then shifted by up to 0.25 on
            // each axis.
            n.Transform.Position = new Vector3(-3f + i % 10 * 0.6f, -2f + i / 10 % 5 * 0.45f, 7f + i / 50 * 0.7f) + new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 0.25f;
            n.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6.3f, random.NextSingle() * 6.3f, random.NextSingle() * 6.3f);
            n.Transform.LocalScale = i % 3 == 0 ? new Vector3(0.5f) : new Vector3(0.6f, 0.25f, 0.3f);
            n.AddComponent<Shard>();
            var r = n.AddComponent<MeshRenderer>();
            r.Color = colours[i % 4];
            r.Gloss = i % 7 == 0 ? 0.5f : 0f;
        }
    }

    /// <summary>Child process: the heap drawn with and without hidden pieces left out, at full size and at 0.8, to args[0..3]; args[4] gets the counts left out.</summary>
    internal static int HeapScene(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "hidden cubes");
        try
        {
            using var world = new World();
            world.Screen.Width = Width;
            world.Screen.Height = Height;
            var cam = world.CreateNode("cam");
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.Position = new Vector3(-1, 1.5f, 0);
            cam.Transform.LookAt(new Vector3(0, -1, 10));
            cam.AddComponent<Camera>();
            world.CreateNode("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, 30, 0);
            var ground = world.CreateNode("ground");
            ground.Transform.Position = new Vector3(0, -2.5f, 0);
            ground.Transform.LocalScale = new Vector3(200, 1, 200);
            ground.AddComponent<MeshRenderer>().Color = new Color(0.35f, 0.55f, 0.3f);
            var wall = world.CreateNode("wall");
            wall.Transform.Position = new Vector3(3, -1, 12);
            wall.Transform.LocalScale = new Vector3(4, 3, 0.4f);
            wall.AddComponent<MeshRenderer>().Color = new Color(0.55f, 0.55f, 0.55f);
            AddHeap(world);
            // The only step: the world stands still through all four shots, so a difference
            // between pictures can't come from pieces having moved.
            world.Step(1f / 60f);
            // Declared inside the try, so it is disposed before the finally closes the window and
            // takes the graphics context with it.
            using var renderer = new SceneRenderer { HoldMoving = true, WaitForHiddenPieces = true };
            var hidden = new List<int>();
            for (int shot = 0; shot < 4; shot++)
            {
                // Odd shots leave hidden pieces out and the first two are at full size, so the
                // order is full-all, full-culled, scaled-all, scaled-culled, as the test names its
                // files.
                renderer.CullHiddenPieces = shot % 2 == 1;
                // The second drawing of each is the one kept: the sun's map is fitted on the first.
                for (int frame = 0; frame < 2; frame++)
                {
                    Raylib.BeginDrawing();
                    renderer.Draw(world, Width, Height, shot < 2 ? 1f : 0.8f);
                    // Raylib gathers draw calls in a batch; flushing it puts what is still waiting
                    // into the picture before the screen is read.
                    Rlgl.DrawRenderBatchActive();
                    if (frame == 1)
                    {
                        // Read before EndDrawing, which swaps the buffers.
                        var image = Raylib.LoadImageFromScreen();
                        Raylib.ExportImage(image, args[shot]);
                        Raylib.UnloadImage(image);
                    }
                    Raylib.EndDrawing();
                }
                // Taken after the second drawing, so the count belongs to the picture that was
                // saved.
                hidden.Add(renderer.HiddenPieces);
            }
            File.WriteAllText(args[4], string.Join(' ', hidden));
            return 0;
        }
        finally { Raylib.CloseWindow(); }
    }

    [DisplayFact]
    public void Leaving_out_the_hidden_pieces_changes_no_pixel()
    {
        using var tmp = new TempDir();
        var shots = new[] { "full-all.png", "full-culled.png", "scaled-all.png", "scaled-culled.png" }.Select(tmp.File).ToArray();
        string counts = tmp.File("counts.txt");
        var run = ChildProcess.RunScene("hidden-cubes", TimeSpan.FromMinutes(1), [.. shots, counts]);
        Assert.True(run.Code == 0, run.ToString());
        var hidden = File.ReadAllText(counts).Split(' ').Select(int.Parse).ToArray();
        // Shot 0 has the culling off; a count other than 0 would mean the reference picture was
        // missing pieces as well.
        Assert.Equal(0, hidden[0]);
        Assert.True(hidden[1] > 40, $"only {hidden[1]} of the heap's pieces were found hidden");
        Assert.True(hidden[3] > 40, $"only {hidden[3]} of the heap's pieces were found hidden at render scale 0.8");
        // Pair 0 compares shots 0 and 1, pair 1 compares shots 2 and 3, so pictures are only
        // compared at the same render scale.
        for (int pair = 0; pair < 2; pair++)
        {
            var a = new Png(shots[pair * 2]);
            var b = new Png(shots[pair * 2 + 1]);
            var differ = new List<string>();
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                    if (a[x, y] != b[x, y] && differ.Count < 5) differ.Add($"({x},{y}) {a[x, y]} vs {b[x, y]}");
            Assert.True(differ.Count == 0, $"{shots[pair * 2 + 1]}: pixels differ from all pieces sent: {string.Join("; ", differ)}");
        }
    }
}
