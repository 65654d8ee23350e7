using System.Numerics;
using Demolition.App.Rendering;
using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Raylib_cs;
using Color = Demolition.Engine.Rendering.Color;

namespace Demolition.App.Tests;

/// <summary>
/// Moving loose cubes drawn as one cast quad each look as they do drawn face by face: the same faces, lit the same,
/// with the same masonry on them, and meeting the ground, a wall they pass through and each other where they should.
/// </summary>
public class CastCubesWindowTests
{
    private const int Width = 640, Height = 360;

    /// <summary>Loose cubes: a grid of bricks and blocks turned every way, one through the wall, one sunk in the ground, two through each other.</summary>
    private static int AddPieces(World w)
    {
        var colours = new[] { new Color(0.62f, 0.3f, 0.24f), new Color(0.6f, 0.6f, 0.58f), new Color(0.72f, 0.62f, 0.5f), new Color(0.3f, 0.5f, 0.8f) };
        int count = 0;
        void Piece(Vector3 at, Vector3 size, Vector3 degrees, int colour, float gloss = 0f)
        {
            var n = w.CreateNode("piece");
            n.Transform.Position = at;
            n.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(degrees.X * MathF.PI / 180f, degrees.Y * MathF.PI / 180f, degrees.Z * MathF.PI / 180f);
            n.Transform.LocalScale = size;
            n.AddComponent<Shard>();
            var r = n.AddComponent<MeshRenderer>();
            r.Color = colours[colour];
            r.Gloss = gloss;
            count++;
        }
        for (int i = 0; i < 24; i++)
        {
            var size = i % 3 == 0 ? new Vector3(0.5f) : new Vector3(0.6f, 0.25f, 0.3f);
            Piece(new Vector3(-4.5f + i % 6 * 1.6f, -1.2f + i / 6 * 0.9f, 7f + i % 5 * 2f), size, new Vector3(i * 37, i * 23 % 180, i * 51), i % 4, i == 5 ? 0.5f : 0f);
        }
        Piece(new Vector3(3, 0.2f, 12), new Vector3(1.2f, 0.3f, 0.4f), new Vector3(70, 15, 10), 0);
        Piece(new Vector3(-1, -2.05f, 8), new Vector3(0.6f, 0.25f, 0.3f), new Vector3(20, 0, 12), 2);
        Piece(new Vector3(0.5f, -0.5f, 6), new Vector3(0.6f, 0.3f, 0.3f), new Vector3(10, 5, 0), 0);
        Piece(new Vector3(0.7f, -0.45f, 6.1f), new Vector3(0.3f, 0.6f, 0.3f), new Vector3(-30, 40, 20), 1);
        return count;
    }

    /// <summary>Child process: draws the scene face by face to args[0] and cast to args[1] (PNGs); args[2] gets the cubes and those cast.</summary>
    internal static int CastScene(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "cast cubes");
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
            int pieces = AddPieces(world);
            world.Step(1f / 60f);
            using var renderer = new SceneRenderer { HoldMoving = true };
            int cast = 0;
            for (int pass = 0; pass < 2; pass++)
            {
                renderer.CastMoving = pass == 1;
                // The second drawing of each kind is the one kept: the sun's map is fitted on the first.
                for (int frame = 0; frame < 2; frame++)
                {
                    Raylib.BeginDrawing();
                    renderer.Draw(world, Width, Height);
                    Rlgl.DrawRenderBatchActive();
                    if (frame == 1)
                    {
                        var image = Raylib.LoadImageFromScreen();
                        Raylib.ExportImage(image, args[pass]);
                        Raylib.UnloadImage(image);
                    }
                    Raylib.EndDrawing();
                }
                if (pass == 1) cast = renderer.CastQuads;
            }
            File.WriteAllText(args[2], $"{pieces} {cast}");
            return 0;
        }
        finally { Raylib.CloseWindow(); }
    }

    [DisplayFact]
    public void Cast_cubes_look_as_their_faces_do()
    {
        using var tmp = new TempDir();
        string faces = tmp.File("faces.png"), cast = tmp.File("cast.png"), counts = tmp.File("counts.txt");
        var run = ChildProcess.RunScene("cast-cubes", TimeSpan.FromMinutes(1), faces, cast, counts);
        Assert.True(run.Code == 0, run.ToString());
        var n = File.ReadAllText(counts).Split(' ').Select(int.Parse).ToArray();
        Assert.Equal(n[0], n[1]);
        var a = new Png(faces);
        var b = new Png(cast);
        int differ = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 16) differ++;
            }
        }
        Assert.True(differ < 40, $"{differ} pixels differ by more than 16 between the faces and the cast cubes");
    }
}
