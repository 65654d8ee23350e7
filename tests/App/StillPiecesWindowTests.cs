using System.Numerics;
using Demolition.App.Hosting;
using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.App.Tests;

/// <summary>
/// Loose pieces that stop moving are drawn from buffers kept between frames: whatever changes about a resting piece
/// afterwards (it moves, changes colour, goes, the camera moves) shows in the picture, and it is not also drawn where
/// it rested. A face left out because a piece rested on it shows again once that piece moves off.
/// </summary>
public class StillPiecesWindowTests
{
    private const int Frames = 40;

    /// <summary>What happens to one resting piece: at which frame, and where and in which colour it should end up.</summary>
    private sealed record Case(string Name, Vector3 From, Vector3 To, Color Color, int Frame, Action<MeshRenderer> Change);

    private static readonly Case[] Cases =
    {
        // Rests, then moves and rests again where it went.
        new("moved", new Vector3(-3, 1.5f, 12), new Vector3(-3, -1.5f, 12), Color.Red, 20, r => r.Transform.Position = new Vector3(-3, -1.5f, 12)),
        // Rests, then moves in the last frames (drawn as a moving piece when the picture is taken).
        new("moved-late", new Vector3(0, 1.5f, 12), new Vector3(0, -1.5f, 12), Color.Green, Frames - 2, r => r.Transform.Position = new Vector3(0, -1.5f, 12)),
        new("recoloured", new Vector3(3, 1.5f, 12), new Vector3(3, 1.5f, 12), new Color(1f, 1f, 0f), 20, r => r.Color = new Color(1f, 1f, 0f)),
        new("hidden", new Vector3(3, -1.5f, 12), new Vector3(3, -1.5f, 12), Color.Black, 20, r => r.Enabled = false),
    };

    /// <summary>A piece resting on another (covering its top face), and where it goes at frame <see cref="LiftFrame"/>.</summary>
    /// <summary>Half a metre across: a brick's size, small enough for its faces to be probed.</summary>
    private const float StackSize = 0.5f;
    private static readonly Vector3 Lower = new(-2, -1.8f, 5), Upper = Lower + new Vector3(0, StackSize, 0), Lifted = new(40, -1.3f, 16);
    private const int LiftFrame = 20;

    private sealed class ChangeDriver(MeshRenderer[] pieces, Camera[] cam, MeshRenderer[] upper) : IFrameDriver
    {
        public bool OwnsPointer => true;
        public int? ExitCode => null;
        public void BeforeStep(World world, int frame)
        {
            // The camera moves once the pieces rest, so the faces they show are chosen again.
            if (frame == 12) cam[0].Transform.Position = new Vector3(1.5f, 0.5f, 0);
            for (int i = 0; i < Cases.Length; i++)
                if (frame == Cases[i].Frame) Cases[i].Change(pieces[i]);
            if (frame == LiftFrame) upper[0].Transform.Position = Lifted;
        }
        public void AfterStep(World world, int frame) { }
    }

    /// <summary>Child process: draws the pieces to args[0] (a PNG) and writes to args[1] where each stood first and where it went.</summary>
    internal static int StillScene(string[] args)
    {
        var cam = new Camera[1];
        var pieces = new MeshRenderer[Cases.Length];
        var upper = new MeshRenderer[1];
        var options = new HostOptions { Frames = Frames, Screenshot = args[0], DataDir = Path.GetDirectoryName(args[0])!, Width = 640, Height = 360 };
        var host = new GameHost(options, w =>
        {
            var camNode = w.CreateNode("cam");
            camNode.Tag = Camera.MainCameraTag;
            cam[0] = camNode.AddComponent<Camera>();
            cam[0].BackgroundColor = Color.Black;
            w.CreateNode("sun").AddComponent<Light>().Intensity = 1f; // shines along +Z, onto the faces turned to the camera
            var amb = w.CreateNode("amb").AddComponent<Light>();
            amb.Kind = LightKind.Ambient;
            amb.Intensity = 0.15f;
            for (int i = 0; i < Cases.Length; i++)
            {
                // A structure piece that is not held: drawn as a loose piece, and it never moves unless told to.
                var n = w.CreateNode(Cases[i].Name);
                n.Transform.Position = Cases[i].From;
                n.Transform.LocalScale = new Vector3(1.2f);
                n.AddComponent<Shard>();
                pieces[i] = n.AddComponent<MeshRenderer>();
                pieces[i].Color = i == 2 ? Color.Blue : Cases[i].Color == Color.Black ? Color.White : Cases[i].Color;
            }
            foreach (var (name, at) in new[] { ("lower", Lower), ("upper", Upper) })
            {
                var n = w.CreateNode(name);
                n.Transform.Position = at;
                n.Transform.LocalScale = new Vector3(StackSize);
                n.AddComponent<Shard>();
                var r = n.AddComponent<MeshRenderer>();
                r.Color = Color.White;
                if (name == "upper") upper[0] = r;
            }
            return new ChangeDriver(pieces, cam, upper);
        });
        int code = host.Run();
        if (cam[0] != null)
            WindowScenes.WritePoints(args[1], Cases.SelectMany(c => new[]
            {
                (c.Name + "-from", cam[0].WorldToScreenPoint(c.From)), (c.Name + "-to", cam[0].WorldToScreenPoint(c.To)),
            }).Append(("lower-top", cam[0].WorldToScreenPoint(Lower + new Vector3(0, StackSize / 2, 0)))));
        return code;
    }

    [DisplayFact]
    public void A_resting_piece_that_moves_changes_colour_or_goes_is_drawn_as_it_is_now_and_nowhere_else()
    {
        var (png, points) = WindowScenes.RunForShot("still-pieces");
        (byte R, byte G, byte B) At(string name) => png[(int)points[name].X, png.Height - 1 - (int)points[name].Y];
        foreach (var c in Cases)
        {
            var to = At(c.Name + "-to");
            bool Bright(float want, byte got) => want > 0.5f ? got > 100 : got < 60;
            Assert.True(Bright(c.Color.R, to.R) && Bright(c.Color.G, to.G) && Bright(c.Color.B, to.B),
                $"{c.Name}: expected {c.Color} where the piece is now, got {to}");
            if (c.From == c.To) continue;
            var from = At(c.Name + "-from");
            Assert.True(from.R < 30 && from.G < 30 && from.B < 30, $"{c.Name}: nothing should be left where the piece rested, got {from}");
        }
        // The top face takes no sun (it shines along +Z), only the ambient light; without the face the black sky shows
        // through the piece.
        var top = At("lower-top");
        Assert.True(top.R > 15 && top.G > 15 && top.B > 15, $"the top face of the piece that was covered should show again, got {top}");
    }
}
