using System.Numerics;
using Demolition.Engine.Rendering;
using Raylib_cs;
using World = Demolition.Engine.Scene.World;

namespace Demolition.App.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>Most billboards drawn in one frame; particles beyond it are skipped (fill rate is the cost).</summary>
    public const int MaxBillboards = 2000;

    private struct Billboard
    {
        public Vector3 Position;
        public float Size;
        public Raylib_cs.Color Color;
        public bool Additive;
    }

    /// <summary>
    /// The puff's corners as the library's own vertex shader passes them, but the colour flat (one per puff: the pixels
    /// need not interpolate it) and the texture coordinates as the disc's, from -1 to 1 across.
    /// </summary>
    private const string PuffVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragDisc;
        flat out vec4 fragColor;
        void main()
        {
            fragDisc = vertexTexCoord * 2.0 - 1.0;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The soft disc's alpha worked out per pixel, as <see cref="MakeRoundTexture"/> bakes it: a puff's pixels cost a
    /// few arithmetic steps instead of a filtered texture lookup (the dearest part of a software rasteriser's pixel;
    /// smoke covers much of the screen, layer over layer).
    /// </summary>
    private const string PuffFragment = """
        #version 330
        in vec2 fragDisc;
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float x = clamp(1.0 - length(fragDisc), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * x * sqrt(x));
        }
        """;

    private Shader _puff;
    private bool _puffTried;

    /// <summary>Particles are drawn with <see cref="PuffVertex"/> and <see cref="PuffFragment"/> where they compiled, else with the baked texture.</summary>
    private void BeginPuffs()
    {
        if (!_puffTried)
        {
            _puffTried = true;
            var shader = Raylib.LoadShaderFromMemory(PuffVertex, PuffFragment);
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) _puff = shader;
        }
        if (_puff.Id != 0) Raylib.BeginShaderMode(_puff);
    }

    private void EndPuffs()
    {
        if (_puff.Id != 0) Raylib.EndShaderMode();
    }

    private readonly Billboard[] _billboards = new Billboard[MaxBillboards];
    private readonly float[] _sortKeys = new float[MaxBillboards];
    private readonly int[] _order = new int[MaxBillboards];

    private void DrawDecals(World world, in CameraMatrices cam)
    {
        var decals = world.Decals;
        if (decals.Count == 0) return;
        Rlgl.DisableDepthMask();
        for (int i = 0; i < decals.Count; i++)
        {
            var d = decals[i];
            if (d.Hit is not { } hit || d.Radius <= 0) continue;
            var n = hit.Normal;
            var helper = MathF.Abs(n.Y) < 0.95f ? new Vector3(0, 1, 0) : Vector3.UnitZ;
            var u = Vector3.Normalize(Vector3.Cross(helper, n)) * d.Radius;
            var v = Vector3.Normalize(Vector3.Cross(n, u)) * d.Radius;
            var center = hit.Point + n * d.SurfaceOffset;
            var tex = d.Style == DecalStyle.Ring ? _ringTexture : _softTexture;
            Quad(tex, center - u - v, center + u - v, center + u + v, center - u + v, ToRl(d.Color));
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Beams as camera-facing strips, glow then core, added onto the scene without writing depth.</summary>
    private void DrawBeams(World world, in CameraMatrices cam)
    {
        var beams = world.Beams;
        if (beams.Count == 0) return;
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Additive);
        for (int i = 0; i < beams.Count; i++)
        {
            var b = beams[i];
            if (b.Color.A <= 0.004f || b.Width <= 0) continue;
            var axis = b.To - b.From;
            if (axis.LengthSquared() < 1e-8f) continue;
            var mid = (b.From + b.To) * 0.5f;
            var across = Vector3.Cross(axis, mid - cam.Position);
            if (across.LengthSquared() < 1e-10f) across = cam.Up;
            across = Vector3.Normalize(across);
            var glow = across * (b.Width * 0.5f);
            Quad(_beamTexture, b.From - glow, b.To - glow, b.To + glow, b.From + glow, ToRl(b.Color));
            var core = glow * 0.3f;
            Quad(_beamTexture, b.From - core, b.To - core, b.To + core, b.From + core, ToRl(b.CoreColor with { A = b.CoreColor.A * b.Color.A }));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(World world, in CameraMatrices cam)
    {
        int n = 0;
        var emitters = world.ParticleEmitters;
        for (int e = 0; e < emitters.Count && n < MaxBillboards; e++)
        {
            var em = emitters[e];
            var ps = em.Particles;
            for (int i = 0; i < ps.Length && n < MaxBillboards; i++)
            {
                ref readonly var p = ref ps[i];
                var c = em.ColorOf(p);
                float size = em.SizeOf(p);
                if (c.A <= 0.004f || size <= 0) continue;
                var pos = em.WorldPositionOf(p);
                float depth = Vector3.Dot(pos - cam.Position, cam.Forward);
                if (depth < -size) continue;
                _billboards[n] = new Billboard { Position = pos, Size = size, Color = ToRl(c), Additive = em.Additive };
                _sortKeys[n] = -depth;
                _order[n] = n;
                n++;
            }
        }
        LastParticleCount = n;
        if (Probe != null) ProbeParticles(Probe, cam, n);
        if (n > 0) DrawCollectedParticles(cam, n);
    }

    /// <summary>For a bench trace: how many billboards the frame has and the screen pixels they cover, in thousands (the fill).</summary>
    private void ProbeParticles(FrameProbe probe, in CameraMatrices cam, int n)
    {
        double covered = 0;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        float focal = height * 0.5f * cam.Projection.M22;
        for (int k = 0; k < n; k++)
        {
            ref var b = ref _billboards[k];
            float depth = -_sortKeys[k];
            if (depth < 0.05f)
            {
                covered += width * height;
                continue;
            }
            var at = cam.Project(b.Position, width, height);
            float half = b.Size * 0.5f * focal / depth;
            covered += (Math.Clamp(at.X + half, 0, width) - Math.Clamp(at.X - half, 0, width)) * (Math.Clamp(at.Y + half, 0, height) - Math.Clamp(at.Y - half, 0, height));
        }
        probe.Count("puffs", n);
        probe.Count("kpx", (int)(covered / 1000));
    }

    /// <summary>Draws the first <paramref name="n"/> billboards collected, back to front.</summary>
    private void DrawCollectedParticles(in CameraMatrices cam, int n)
    {
        // Back to front; no depth writes so puffs do not cut each other, and the batch is flushed before they return.
        Array.Sort(_sortKeys, _order, 0, n);
        Rlgl.DisableDepthMask();
        BeginPuffs();
        DrawBillboards(cam, n, additive: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Additive);
        DrawBillboards(cam, n, additive: true);
        Rlgl.DrawRenderBatchActive();
        EndPuffs();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private void DrawBillboards(in CameraMatrices cam, int n, bool additive)
    {
        for (int k = 0; k < n; k++)
        {
            ref var b = ref _billboards[_order[k]];
            if (b.Additive != additive) continue;
            var r = cam.Right * (b.Size * 0.5f);
            var u = cam.Up * (b.Size * 0.5f);
            var p = b.Position;
            // _sortKeys[k] is minus the depth of the k-th billboard drawn.
            if (b.Size * cam.Projection.M22 > -_sortKeys[k] * OctagonAbove * 2f) Octagon(p, r, u, b.Color);
            else Quad(_softTexture, p - r - u, p + r - u, p + r + u, p - r + u, b.Color);
        }
    }

    /// <summary>
    /// Billboards taller than this share of the screen are drawn as the octagon around their disc: the corners of the
    /// square, a sixth of its pixels, are clear and cost as much to blend as the rest. Smaller ones stay quads (a third
    /// of the corners to send).
    /// </summary>
    private const float OctagonAbove = 0.05f;

    /// <summary>Half the side of the octagon around a unit circle: tan(22.5 degrees).</summary>
    private const float OctagonHalfSide = 0.41421356f;

    /// <summary>
    /// The octagon around the disc of a billboard at <paramref name="p"/> with half axes <paramref name="r"/> and
    /// <paramref name="u"/>, as three quads; its texture coordinates are the square's at the same points, so every
    /// pixel it covers comes out as the square's.
    /// </summary>
    private void Octagon(Vector3 p, Vector3 r, Vector3 u, Raylib_cs.Color color)
    {
        const float t = OctagonHalfSide;
        Rlgl.CheckRenderBatchLimit(12);
        Rlgl.SetTexture(_softTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Around the disc counter-clockwise, as the square's corners go: the foot, the middle band, the head.
        Corner(p, r, u, -t, -1); Corner(p, r, u, t, -1); Corner(p, r, u, 1, -t); Corner(p, r, u, -1, -t);
        Corner(p, r, u, -1, -t); Corner(p, r, u, 1, -t); Corner(p, r, u, 1, t); Corner(p, r, u, -1, t);
        Corner(p, r, u, -1, t); Corner(p, r, u, 1, t); Corner(p, r, u, t, 1); Corner(p, r, u, -t, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One corner at (x, y) in half axes from the centre, with the square's texture coordinates there.</summary>
    private static void Corner(Vector3 p, Vector3 r, Vector3 u, float x, float y)
    {
        var v = p + r * x + u * y;
        Rlgl.TexCoord2f((x + 1f) * 0.5f, (1f - y) * 0.5f);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static void Quad(Texture2D tex, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Raylib_cs.Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
