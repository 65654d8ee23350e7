using System.Numerics;
using Demolition.Engine.Rendering;
using Raylib_cs;
using World = Demolition.Engine.Scene.World;

namespace Demolition.App.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    // One batch per (shape, unlit, blended): index = shape * 4 + unlit + 2 * blended.
    private readonly InstanceBatch[] _batches = CreateBatches();
    private readonly HeldPieceMeshes _held = new();
    private readonly CubeFaceStream _faces = new();
    // Cubes that take shadows but are left out of the sun's depth map: the ground (it would fill the map) and the
    // loose pieces (thousands while a structure falls; under a software rasteriser drawing them twice costs too much).
    // The held structure, the arm and the booth cast.
    private readonly CubeFaceStream _receivers = new() { Occlusion = new CubeOcclusion() };
    // Boxes at least 50 m across (the ground): drawn last of the cubes with their own shader (see LitShaderSource).
    private readonly CubeFaceStream _ground = new();
    // Pieces and the ground that have not moved for a while: written once, drawn from cached pages.
    private readonly StillCubePages _still = new();
    internal StillCubePages Still => _still;
    internal CubeFaceStream Moving => _receivers;
    private World? _stillWorld;
    private int _frame;
    private Func<MergedPiece, bool>? _notSeenThisFrame;
    /// <summary>Frames in a row a cube's transform must stay unchanged before it moves to the still pages.</summary>
    private const int StillFramesToPage = 4;
    /// <summary>
    /// Cubes that may move to the still pages in one frame: a pile that settles at once (thousands of cubes) joins over
    /// a few frames, drawn as moving cubes until its turn, instead of in one long frame.
    /// </summary>
    private const int StillJoinsPerFrame = 400;
    /// <summary>Milliseconds a frame's worker may spend finding which faces of the resting cubes other resting cubes cover.</summary>
    private const double CoverBudgetMs = 4.0;

    private static uint Rgba(Demolition.Engine.Rendering.Color c, float gloss)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.R) | B(c.G) << 8 | B(c.B) << 16 | B(gloss) << 24;
    }

    private static InstanceBatch[] CreateBatches()
    {
        var b = new InstanceBatch[PrimitiveMeshes.ShapeCount * 4];
        for (int i = 0; i < b.Length; i++) b[i] = new InstanceBatch();
        return b;
    }

    // Bounds of what casts sun shadows this frame (pieces, the arm, the booth; not the ground).
    private Vector3 _castMin, _castMax;
    private const float HeldShadowMargin = 5f;
    // Bounding spheres (centre, radius) of what the sun's map draws every frame, the face stream and the lit round
    // meshes: the arm and the booth.
    private readonly List<Vector4> _movers = new();

    private void AddMover(Vector3 centre, float radius) => _movers.Add(new Vector4(centre, radius));

    /// <summary>
    /// Sorts every visible renderer into the held chunks, the still cubes' pages, the face stream or an instanced batch.
    /// In the frame a structure appears its chunks are built after a first walk found its pieces; the walk then runs
    /// again, so that this frame already draws the chunks, and the sun's box fits the whole structure from the first
    /// frame on (otherwise the next frame moves the box and draws all the still casters again).
    /// </summary>
    private void CollectMeshes(World world, in CameraMatrices cam)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int instances = LastInstanceCount;
        Collect(world, cam, again: false);
        if (_held.Appeared)
        {
            LastInstanceCount = instances;
            Collect(world, cam, again: true);
        }
        _collectTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    /// <param name="again">The frame's second walk: the frames a loose cube has held still were counted by the first.</param>
    private void Collect(World world, in CameraMatrices cam, bool again)
    {
        Probe?.Start();
        foreach (var b in _batches) b.Clear();
        _faces.Clear();
        _receivers.Clear();
        // A heap of debris hides many of its pieces: those behind nearer moving pieces are not sent.
        _receivers.Occlusion!.Begin(new CameraView(cam.Position, cam.Forward, cam.Right, cam.Up),
            new Vector2(cam.Projection.M11 * _viewWidth, cam.Projection.M22 * _viewHeight) * 0.5f, _viewWidth, _viewHeight);
        _ground.Clear();
        _held.BeginFrame(world);
        if (!ReferenceEquals(world, _stillWorld))
        {
            _still.Clear();
            _stillWorld = world;
        }
        _still.BeginFrame(cam.Position);
        Probe?.Lap("c.begin");
        int frame = ++_frame, stillSeen = 0, stillJoins = 0;
        _castMin = new Vector3(float.PositiveInfinity);
        _castMax = new Vector3(float.NegativeInfinity);
        _movers.Clear();
        var frustum = Frustum.From(cam.ViewProjection);
        var set = world.MeshRenderers;
        for (int i = 0; i < set.Count; i++)
        {
            var r = set[i];
            var c = r.Color;
            if (c.A <= 0.002f) continue;
            var shape = r.Shape;
            if ((uint)shape >= PrimitiveMeshes.ShapeCount) continue;
            bool blended = c.A < 0.998f;
            bool solidCube = shape == PrimitiveShape.Cube && !blended && !r.Unlit;
            int hidden = 0;
            MergedPiece? entry = null;
            if (solidCube && _held.TryAbsorb(i, r, out entry, out hidden)) continue;
            uint rgba = 0;
            int version = 0;
            if (entry is { StillCell: not null } slotted)
            {
                // A cube in the still pages stays there while nothing about it changed.
                version = slotted.Transform.Version;
                rgba = Rgba(c, r.Gloss);
                if (version == slotted.SlotVersion && rgba == slotted.SlotRgba && hidden == slotted.SlotHidden)
                {
                    slotted.SlotFrame = frame;
                    stillSeen++;
                    if (slotted.SlotCasts)
                    {
                        _castMin = Vector3.Min(_castMin, slotted.SlotCentre);
                        _castMax = Vector3.Max(_castMax, slotted.SlotCentre);
                    }
                    LastInstanceCount++;
                    continue;
                }
                _still.Remove(slotted);
                slotted.StillFrames = 0;
            }
            var node = (entry?.Transform ?? r.Node.Transform).LocalToWorld;
            float scaleSq = MathF.Max(new Vector3(node.M11, node.M12, node.M13).LengthSquared(),
                MathF.Max(new Vector3(node.M21, node.M22, node.M23).LengthSquared(), new Vector3(node.M31, node.M32, node.M33).LengthSquared()));
            bool casts = !blended && !r.Unlit && scaleSq < 2500f;
            if (casts)
            {
                _castMin = Vector3.Min(_castMin, node.Translation);
                _castMax = Vector3.Max(_castMax, node.Translation);
            }
            if (solidCube && hidden != 0x3F && entry is { Shard: not null, Held: false })
            {
                // Loose pieces: once still for a few frames they move to the still cells (held pieces drawn one by one
                // only wait for their chunk; the ground has a shader of its own).
                version = entry.Transform.Version;
                if (version != entry.SeenVersion)
                {
                    entry.SeenVersion = version;
                    entry.StillFrames = 0;
                }
                else if (!again && !HoldMoving && ++entry.StillFrames >= StillFramesToPage && stillJoins++ < StillJoinsPerFrame
                    && _still.Add(entry, node, rgba != 0 ? rgba : Rgba(c, r.Gloss), hidden, version, casts))
                {
                    entry.SlotFrame = frame;
                    stillSeen++;
                    LastInstanceCount++;
                    continue;
                }
            }
            if (!frustum.SphereVisible(node.Translation, RenderRaycast.BoundRadius(shape) * MathF.Sqrt(scaleSq))) continue;

            if (solidCube)
            {
                if (hidden == 0x3F) continue;
                var stream = scaleSq >= 2500f ? _ground : entry?.Shard != null ? _receivers : _faces;
                stream.Add(node, cam.Position, Rgba(c, r.Gloss), hidden);
                if (stream == _faces) AddMover(node.Translation, RenderRaycast.BoundRadius(shape) * MathF.Sqrt(scaleSq));
                LastInstanceCount++;
                continue;
            }
            var model = _meshes.TryGetLocal(shape, out var local) ? local * node : node;
            int key = (int)shape * 4 + (r.Unlit ? 1 : 0) + (blended ? 2 : 0);
            if (key == (int)shape * 4 && shape != PrimitiveShape.Plane) AddMover(node.Translation, RenderRaycast.BoundRadius(shape) * MathF.Sqrt(scaleSq));
            ref var slot = ref _batches[key].Append();
            slot = Matrix4x4.Transpose(model);
            // The bottom row of Raylib's matrix (unused by an affine transform) carries the colour; see LitShaderSource.
            slot.M41 = c.R;
            slot.M42 = c.G;
            slot.M43 = c.B;
            slot.M44 = MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f) + Math.Clamp(r.Gloss, 0f, 0.998f) * 0.5f;
        }

        Probe?.Lap("c.walk");
        // The moving pieces' faces are written on a worker while the rest of this and the passes before them run.
        _receivers.WriteAhead();
        // Slotted cubes the walk did not find unchanged (gone, hidden, drawn another way) leave their slots.
        if (stillSeen != _still.Count) _still.RemoveWhere(_notSeenThisFrame ??= e => e.SlotFrame != _frame);
        Probe?.Lap("c.unslot");
        // The cover work runs on a worker until the still cells are drawn (or for at most its budget).
        _still.ResolveCoversAhead(CoverBudgetMs);
        Probe?.Lap("c.covers");
        _held.EndFrame();
        // The box follows what stands (the held chunks) with room for the arm and the debris at its foot; only a
        // scene without held pieces falls back to everything that casts.
        var heldMin = new Vector3(float.PositiveInfinity);
        var heldMax = new Vector3(float.NegativeInfinity);
        _held.UnionBounds(ref heldMin, ref heldMax);
        if (float.IsFinite(heldMin.X))
        {
            _castMin = heldMin - new Vector3(HeldShadowMargin, 0, HeldShadowMargin);
            _castMax = heldMax + new Vector3(HeldShadowMargin, 0, HeldShadowMargin);
        }
        Probe?.Lap("c.bounds");
    }

    private long _collectTicks;

    /// <summary>Benchmarks: no loose piece joins the still cells, so a frozen frame keeps drawing its debris as moving.</summary>
    internal bool HoldMoving { get; set; }

    /// <summary>Pixels the frame's scene is drawn in (the render target's when it is drawn smaller).</summary>
    private int _viewWidth = 1280, _viewHeight = 720;

    /// <summary>Moving pieces the last frame left out as hidden behind nearer ones.</summary>
    internal int HiddenPieces => _receivers.Occlusion!.Hidden;

    /// <summary>Tests: the frame waits until every moving piece was looked at for being hidden (see <see cref="CubeFaceStream.Patient"/>).</summary>
    internal bool WaitForHiddenPieces
    {
        get => _receivers.Patient;
        set => _receivers.Patient = value;
    }

    /// <summary>Whether moving pieces hidden behind nearer ones are left out (benchmarks compare both ways).</summary>
    internal bool CullHiddenPieces
    {
        get => _receivers.Occlusion!.Enabled;
        set => _receivers.Occlusion!.Enabled = value;
    }

    /// <summary>The sun's depth map of the collected opaque, lit meshes: held chunks, the face stream, the lit batches.</summary>
    private void DrawShadowCasters()
    {
        _litMerged.DepthPass = _lit.DepthPass = true;
        // Held chunks only when they changed; the moving pieces and the arm every frame.
        Probe?.Start();
        _shadow.Begin(_held.Revision, (part, parts) => _held.Draw(_litMerged, Frustum.From(_shadow.LightViewProjection), _shadow.LightDirection, directional: true, part, parts), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_movers), Probe);
        Probe?.Lap("s.copy");
        _faces.Draw(_litMerged);
        Probe?.Lap("s.faces");
        for (int shape = 0; shape < PrimitiveMeshes.ShapeCount; shape++)
        {
            var batch = _batches[shape * 4];
            if (batch.Count == 0 || shape == (int)PrimitiveShape.Cube || shape == (int)PrimitiveShape.Plane) continue;
            fixed (Matrix4x4* p = batch.Items)
                Raylib.DrawMeshInstanced(_meshes.ShadowMesh((PrimitiveShape)shape), _lit.Material, p, batch.Count);
        }
        Probe?.Lap("s.batches");
        _litMerged.DepthPass = _lit.DepthPass = false;
    }

    private void DrawMeshes(in CameraMatrices cam)
    {
        var frustum = Frustum.From(cam.ViewProjection);
        long collected = System.Diagnostics.Stopwatch.GetTimestamp();
        _held.Draw(_litMerged, frustum, cam.Position);
        Flush.Now();
        Parts?.Mark(Hosting.FramePart.Chunks);
        Probe?.Start();
        _faces.Draw(_litFaces);
        Probe?.Lap("p.faces");
        if (Probe != null)
        {
            _ = _receivers.QuadCount; // waits for the faces written ahead
            Probe.Lap("p.join");
            // The worker's time: writing the faces and finding the hidden pieces, in microseconds of its CPU.
            Probe.Count("moving.us", _receivers.LastWriteMicros);
            Probe.Count("hurried", _receivers.LastHurried ? 1 : 0);
        }
        _receivers.Draw(_litFaces);
        Probe?.Lap("p.moving");
        // The still cells hold the stream's kind of quads (world space, one face a quad): its lighter shader draws them too.
        _still.Probe = Probe;
        LastDrawCalls += _still.Draw(_litFaces, frustum, cam, _drawWidth, _drawHeight);
        Probe?.Lap("p.still");
        Probe?.Count("still", _still.LastQuadsDrawn);
        Probe?.Count("stillAll", _still.QuadCount);
        _ground.Draw(_litGround);
        Probe?.Lap("p.ground");
        Flush.Now();
        Probe?.Lap("p.flush");
        Parts?.Mark(Hosting.FramePart.Pieces);
        if (_faces.QuadCount > 0) LastDrawCalls += 1 + _faces.QuadCount / 16383;
        if (_receivers.QuadCount > 0) LastDrawCalls += 1 + _receivers.QuadCount / 16383;
        if (_ground.QuadCount > 0) LastDrawCalls++;
        LastDrawCalls += _held.LastDrawCalls;
        DrawBatches(blended: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawBatches(blended: true);
        Rlgl.EnableDepthMask();
        long done = System.Diagnostics.Stopwatch.GetTimestamp();
        LastCollectMs = _collectTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastSubmitMs = (done - collected) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Milliseconds the last frame spent gathering instances and issuing their draw calls (vertex work).</summary>
    public double LastCollectMs { get; private set; }
    public double LastSubmitMs { get; private set; }

    /// <summary>The loose cubes of the last frame: resting (still cells) and moving (written each frame).</summary>
    public string PieceStats => $"still {_still.Count} cubes {_still.QuadCount} quads ({_still.LastQuadsDrawn} sent, {_still.CoveredFaces} faces left out as covered), moving pieces {_receivers.QuadCount} quads ({_receivers.Occlusion!.Hidden} cubes left out as hidden), other cubes {_faces.QuadCount}";

    /// <summary>Merged chunks of held pieces: how many exist, were drawn and rebuilt in the last frame, and their faces drawn.</summary>
    public string HeldMeshStats => $"chunks {_held.ChunkCount} drawn {_held.LastChunksDrawn} built {_held.LastChunksBuilt} faces {_held.LastFacesDrawn}";

    private void DrawBatches(bool blended)
    {
        for (int shape = 0; shape < PrimitiveMeshes.ShapeCount; shape++)
        {
            for (int unlit = 0; unlit < 2; unlit++)
            {
                var batch = _batches[shape * 4 + unlit + (blended ? 2 : 0)];
                if (batch.Count == 0) continue;
                bool cube = shape == (int)PrimitiveShape.Cube;
                var lit = cube ? _litCube : _lit;
                lit.SetUnlit(unlit == 1);
                // The corner cube mirrors per instance, which flips the winding of some: no culling for it.
                if (cube) Rlgl.DisableBackfaceCulling();
                fixed (Matrix4x4* p = batch.Items)
                    Raylib.DrawMeshInstanced(cube ? _meshes.CornerCube : _meshes[(PrimitiveShape)shape], lit.Material, p, batch.Count);
                if (cube) Rlgl.EnableBackfaceCulling();
                LastInstanceCount += batch.Count;
                LastDrawCalls++;
            }
        }
    }
}
