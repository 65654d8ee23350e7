using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;
using Raylib_cs;
using World = Demolition.Engine.Scene.World;

namespace Demolition.App.Rendering;

/// <summary>
/// Held structure pieces drawn as static merged meshes, one per chunk of neighbouring pieces, with the faces
/// between held pieces left out. A piece that breaks loose (or changes, or goes) is drawn instanced from that frame
/// on; its chunk, and the chunks of its neighbours, are rebuilt between frames within a time budget, and their
/// pieces are drawn instanced until then, so a collapse never stalls a frame (a structure that appears is built
/// whole in the frame it loads). Main thread; needs a GL context.
/// </summary>
internal sealed class HeldPieceMeshes : IDisposable
{
    /// <summary>Target pieces per chunk: small enough to rebuild in well under a millisecond.</summary>
    public const int ChunkPieces = 320;
    /// <summary>Milliseconds of chunk rebuilding allowed per frame (at least one chunk is rebuilt when any waits).</summary>
    public double BuildBudgetMs = 2.0;

    private readonly Dictionary<MeshRenderer, MergedPiece> _pieces = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Shard, MergedPiece> _byShard = new(ReferenceEqualityComparer.Instance);
    private readonly List<PieceChunk> _chunks = new();
    private readonly Queue<PieceChunk> _dirty = new();
    private readonly List<MergedPiece> _pending = new();
    private readonly ChunkMeshBuilder _builder = new();
    private World? _world;
    /// <summary>Entries by the renderers' indices in the live set (checked against the renderer before use).</summary>
    private MergedPiece?[] _byIndex = new MergedPiece?[1024];
    private readonly GroupCover _group;

    public HeldPieceMeshes() => _group = new GroupCover(s => _byShard.GetValueOrDefault(s));

    public int ChunkCount => _chunks.Count;
    internal FrameProbe? Probe;
    public int LastChunksDrawn { get; private set; }
    public int LastChunksBuilt { get; private set; }
    public int LastFacesDrawn { get; private set; }
    /// <summary>Grows whenever a chunk mesh may draw differently (rebuilt, gone dirty, all forgotten): what was drawn from them before is stale.</summary>
    public long Revision { get; private set; }

    /// <summary>Starts a frame: forgets everything when the world changed; decides which chunk meshes are drawn.</summary>
    public void BeginFrame(World world)
    {
        if (!ReferenceEquals(world, _world))
        {
            Clear();
            _world = world;
        }
        else Prune();
        _group.BeginFrame(world);
        Probe?.Count("group", _group.LastWorkedOut);
        Probe?.Count("looked", _group.Looked);
        Probe?.Count("lookedAll", _group.LookedAtAll);
        foreach (var c in _chunks)
        {
            bool drawable = c.HasMesh && !c.Dirty;
            // A chunk rebuilt last frame draws from this one: what is drawn from the chunks changes.
            if (drawable != c.Drawable) Revision++;
            c.Drawable = drawable;
            c.Seen = 0;
        }
    }

    /// <summary>
    /// True when the renderer is drawn by a chunk mesh this frame; false means draw it on its own, leaving out
    /// <paramref name="hidden"/> (faces, bit per face index, that pieces moving rigidly with it cover).
    /// </summary>
    /// <param name="index">The renderer's index in the world's live set this frame (a hint: found by it while the set stays put).</param>
    /// <param name="entry">What the renderer knows of it; its <see cref="MergedPiece.Shard"/> tells whether it is a structure piece (held or loose).</param>
    public bool TryAbsorb(int index, MeshRenderer r, out MergedPiece entry, out int hidden)
    {
        hidden = 0;
        if ((uint)index >= (uint)_byIndex.Length) Array.Resize(ref _byIndex, Math.Max(index + 1, _byIndex.Length * 2));
        var e = _byIndex[index];
        if (e == null || !ReferenceEquals(e.Renderer, r))
        {
            if (!_pieces.TryGetValue(r, out e)) e = Register(r);
            _byIndex[index] = e;
        }
        entry = e;
        var shard = e.Shard;
        if (shard == null) return false;
        bool held = IsHeld(e, shard);
        if (!held) hidden = _group.Hidden(e);
        var chunk = e.Chunk;
        if (chunk == null)
        {
            if (held && !e.Pending)
            {
                e.Pending = true;
                _pending.Add(e);
            }
            return false;
        }
        if (!e.InMesh)
        {
            if (held) MarkDirty(chunk);
            return false;
        }
        if (!held || e.Transform.Version != e.BuiltVersion || r.Color != e.BuiltColor || r.Gloss != e.BuiltGloss)
        {
            Changed(e);
            return false;
        }
        if (!chunk.Drawable) return false;
        chunk.Seen++;
        return true;
    }

    /// <summary>
    /// Whether the piece is held by its structure now (kept on the entry for the frame's other readers). A structure
    /// never takes back a piece it let go: a piece seen held and then loose is not looked up again.
    /// </summary>
    private static bool IsHeld(MergedPiece e, Shard shard)
    {
        if (e.Loose) return false;
        var hold = e.Activation ??= shard.rigid?.activation;
        bool held = hold?.connect != null;
        if (held) e.SeenHeld = true;
        else if (e.SeenHeld) e.Loose = true;
        e.Held = held;
        return held;
    }

    /// <summary>Whether the last <see cref="EndFrame"/> built a structure that has just appeared (its chunks draw from the next walk on).</summary>
    public bool Appeared { get; private set; }

    /// <summary>Ends the gathering: chunks missing pieces go dirty, new pieces get chunks, dirty chunks are rebuilt within the budget.</summary>
    public void EndFrame()
    {
        Probe?.Lap("c.walk");
        foreach (var c in _chunks)
            if (c.Drawable && c.Seen != c.InMeshCount) MarkDirty(c);
        Probe?.Lap("e.seen");
        // A structure that has just appeared is built whole in this frame: one long frame where it loads, instead of
        // tens of frames drawing its pieces one by one while the chunks come.
        int mustBuild = 1;
        bool appeared = Appeared = _pending.Count > 0 && MakeChunks();
        if (appeared) mustBuild = _dirty.Count;
        Probe?.Lap("e.make");
        Probe?.Count("dirty", _dirty.Count);
        LastChunksBuilt = 0;
        long start = Stopwatch.GetTimestamp();
        long budget = (long)(BuildBudgetMs * Stopwatch.Frequency / 1000.0);
        while (_dirty.Count > 0 && (LastChunksBuilt < mustBuild || Stopwatch.GetTimestamp() - start < budget))
        {
            var c = _dirty.Dequeue();
            c.Queued = false;
            Rebuild(c);
            LastChunksBuilt++;
        }
        Probe?.Lap("e.rebuild");
        Probe?.Count("built", LastChunksBuilt);
        if (appeared) PrepareView();
        _chunks.RemoveAll(c =>
        {
            if (c.Members.Count > 0 || c.Queued) return false;
            c.UnloadMesh();
            return true;
        });
        Probe?.Lap("e.remove");
    }

    /// <summary>Grows the box by the spheres of the chunks that draw.</summary>
    public void UnionBounds(ref Vector3 min, ref Vector3 max)
    {
        foreach (var c in _chunks)
        {
            if (!c.Drawable || !c.HasMesh) continue;
            min = Vector3.Min(min, c.Centre - new Vector3(c.Radius));
            max = Vector3.Max(max, c.Centre + new Vector3(c.Radius));
        }
    }

    /// <summary>
    /// Draws the chunk meshes decided at the start of the frame that are in view, leaving out the quads turned away
    /// from <paramref name="eye"/> (the camera's position) and those the nearer surfaces hide (see
    /// <see cref="ChunkOcclusion"/>); or with <paramref name="directional"/> the facings turned toward
    /// <paramref name="eye"/> as the direction light travels (a depth map from the sun needs only the faces lit first).
    /// One draw call per page. With <paramref name="parts"/> above 1 the sun's lists take only the chunks of share
    /// <paramref name="part"/> (a chunk keeps its share for its lifetime).
    /// </summary>
    public void Draw(LitShader shader, in Frustum frustum, Vector3 eye, bool directional = false, int part = 0, int parts = 1)
    {
        shader.SetUnlit(false);
        if (!directional) Probe?.Start();
        int pass = directional ? 1 : 0;
        // The view's lists stay right while nothing drawn from the chunks changed and the camera stayed put.
        if (directional) GatherSun(frustum, eye, part, parts);
        else if (_viewRevision != Revision || _viewEye != eye || !_viewFrustum.Equals(frustum)) GatherView(frustum, eye);
        if (!directional) Probe?.Lap("k.gather");
        var material = shader.Material;
        LastDrawCalls = 0;
        MeshRun.Begin(material);
        if (!directional) Probe?.Lap("k.begin");
        foreach (var page in _pages) LastDrawCalls += page.Draw(pass, directional ? null : Probe);
        if (!directional) LastDrawCalls += _occlusion.DrawBacking();
        MeshRun.End(material);
        if (!directional) Probe?.Lap("k.backing");
    }

    private long _viewRevision = -1;
    private Vector3 _viewEye;
    private Frustum _viewFrustum;

    /// <summary>The sun's lists: the chunks in its view, their facings turned toward the light, whole.</summary>
    private void GatherSun(in Frustum frustum, Vector3 direction, int part, int parts)
    {
        foreach (var page in _pages) page.BeginPass(1);
        foreach (var c in _chunks)
        {
            if (!c.Drawable || !c.HasMesh || !frustum.SphereVisible(c.Centre, c.Radius)) continue;
            if (parts > 1 && (uint)RuntimeHelpers.GetHashCode(c) % (uint)parts != part) continue;
            foreach (var f in c.Facings)
                if (f.FacesToward(direction, true)) c.Page!.AddRange(f.First, f.Faces);
        }
    }

    /// <summary>The view's lists: the quads in view turned toward the eye, less those nearer surfaces hide.</summary>
    private unsafe void GatherView(in Frustum frustum, Vector3 eye)
    {
        _viewEye = eye;
        _viewFrustum = frustum;
        _viewRevision = Revision;
        LastChunksDrawn = LastFacesDrawn = 0;
        foreach (var page in _pages) page.BeginPass(0);
        int count = 0;
        foreach (var c in _chunks)
        {
            if (!c.Drawable || !c.HasMesh || !frustum.SphereVisible(c.Centre, c.Radius)) continue;
            var pos = c.Page!.Positions;
            var nor = c.Page.Normals;
            foreach (var f in c.Facings)
            {
                if (!f.FacesToward(eye, false)) continue;
                if (_quads.Length < count + f.Faces) Array.Resize(ref _quads, Math.Max(count + f.Faces, _quads.Length * 2));
                // The view culls back faces: leaving them out here spares their vertices.
                for (int q = f.First; q < f.First + f.Faces; q++)
                    if (Vector3.Dot(eye - pos[q * 4], nor[q * 4]) >= -1e-3f) _quads[count++] = ChunkOcclusion.Ref(c.PageIndex, q);
            }
            LastChunksDrawn++;
        }
        if (_hidden.Length < count) _hidden = new bool[_quads.Length];
        var quads = _quads.AsSpan(0, count);
        var hidden = _hidden.AsSpan(0, count);
        Probe?.Lap("k.quads");
        Probe?.Count("quads", count);
        if (Occlusion) _occlusion.Cull(quads, hidden, _pages, eye, frustum);
        else hidden.Clear();
        Probe?.Lap("k.cull");
        for (int i = 0; i < count; i++)
        {
            if (hidden[i]) continue;
            int r = quads[i];
            _pages[r / ChunkPage.Capacity].Add(r % ChunkPage.Capacity);
            LastFacesDrawn++;
        }
        LastFacesHidden = count - LastFacesDrawn;
    }

    /// <summary>Whether the main pass leaves out the quads nearer surfaces hide (on by default; off to compare).</summary>
    public bool Occlusion = true;
    private readonly ChunkOcclusion _occlusion = new();
    private readonly List<ChunkPage> _pages = new();
    private int[] _quads = new int[4096];
    private bool[] _hidden = new bool[4096];

    /// <summary>Draw calls the last <see cref="Draw"/> issued.</summary>
    public int LastDrawCalls { get; private set; }
    /// <summary>Quads turned toward the eye that the last main pass left out as hidden.</summary>
    public int LastFacesHidden { get; private set; }

    /// <summary>
    /// The view's first lists come in the next frame: the code and the buffers they need are made in this long one
    /// (where a structure appeared) instead.
    /// </summary>
    private void PrepareView()
    {
        _occlusion.Prepare();
        Prepare(typeof(HeldPieceMeshes));
        int quads = 0;
        foreach (var c in _chunks) quads += c.SlotCount;
        if (_quads.Length < quads) _quads = new int[quads];
        if (_hidden.Length < quads) _hidden = new bool[quads];
    }

    /// <summary>Compiles the methods of <paramref name="type"/> that are not compiled yet (none generic).</summary>
    internal static void Prepare(Type type)
    {
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(All))
            if (!m.ContainsGenericParameters && !m.IsAbstract) RuntimeHelpers.PrepareMethod(m.MethodHandle);
    }

    private MergedPiece Register(MeshRenderer r)
    {
        var shard = r.Node.GetComponent<Shard>();
        var e = new MergedPiece(r, shard);
        _pieces[r] = e;
        _entries.Add(e);
        if (shard != null) _byShard[shard] = e;
        return e;
    }

    /// <summary>A piece in a mesh moved, changed colour or broke loose: it and its neighbours' chunks rebuild.</summary>
    private void Changed(MergedPiece e, PieceChunk? rebuilding = null)
    {
        if (e.Chunk != null && e.Chunk != rebuilding) MarkDirty(e.Chunk);
        if (e.Shard == null) return;
        foreach (var n in e.Shard.neighbours)
            if (n != null && _byShard.TryGetValue(n, out var ne) && ne.Chunk != null && ne.Chunk != rebuilding) MarkDirty(ne.Chunk);
    }

    private void MarkDirty(PieceChunk c)
    {
        Revision++;
        c.Dirty = true;
        if (c.Queued) return;
        c.Queued = true;
        _dirty.Enqueue(c);
    }

    private void Rebuild(PieceChunk c)
    {
        Revision++;
        c.Dirty = false;
        int kept = 0;
        c.InMeshCount = 0;
        for (int i = 0; i < c.Members.Count; i++)
        {
            var e = c.Members[i];
            var r = e.Renderer;
            bool wasInMesh = e.InMesh;
            bool held = e.Shard is { IsDestroyed: false, IsHeld: true } && !r.IsDestroyed;
            if (!held)
            {
                e.InMesh = false;
                if (wasInMesh) Changed(e, c);
                e.Chunk = null;
                continue;
            }
            c.Members[kept++] = e;
            bool eligible = r.IsActiveAndEnabled && r.Shape == PrimitiveShape.Cube && !r.Unlit && r.Color.A >= 0.998f;
            e.InMesh = eligible;
            if (!eligible)
            {
                if (wasInMesh) Changed(e, c);
                continue;
            }
            e.Cover ??= FaceCover.Compute(e.Shard!);
            e.BuiltVersion = e.Transform.Version;
            e.BuiltColor = r.Color;
            e.BuiltGloss = r.Gloss;
            c.InMeshCount++;
        }
        c.Members.RemoveRange(kept, c.Members.Count - kept);
        _builder.Build(c, _pages);
    }

    /// <summary>Splits the newly seen held pieces of each structure into compact chunks (halving the longest side).</summary>
    /// <returns>Whether a whole structure appeared (chunks of full size were cut).</returns>
    private bool MakeChunks()
    {
        bool structure = false;
        foreach (var group in _pending.GroupBy(e => e.Shard!.rigid?.activation.connect))
        {
            var list = group.Where(e => e.Shard is { IsHeld: true } && !e.Renderer.IsDestroyed).ToList();
            structure |= list.Count >= ChunkPieces;
            foreach (var e in list) e.ChunkedAt = e.Renderer.Node.Transform.Position;
            Split(list, 0, list.Count);
        }
        foreach (var e in _pending) e.Pending = false;
        _pending.Clear();
        return structure;
    }

    private void Split(List<MergedPiece> list, int start, int count)
    {
        if (count == 0) return;
        if (count <= ChunkPieces)
        {
            var c = new PieceChunk();
            for (int i = start; i < start + count; i++)
            {
                list[i].Chunk = c;
                c.Members.Add(list[i]);
            }
            _chunks.Add(c);
            MarkDirty(c);
            return;
        }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = start; i < start + count; i++)
        {
            var p = list[i].ChunkedAt;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var ext = max - min;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        list.Sort(start, count, Comparer<MergedPiece>.Create((a, b) =>
        {
            var pa = a.ChunkedAt;
            var pb = b.ChunkedAt;
            return (axis == 0 ? pa.X.CompareTo(pb.X) : axis == 1 ? pa.Y.CompareTo(pb.Y) : pa.Z.CompareTo(pb.Z));
        }));
        int half = count / 2;
        Split(list, start, half);
        Split(list, start + half, count - half);
    }

    /// <summary>Entries looked at per frame for renderers destroyed since: a few at a time, never all in one frame.</summary>
    private const int PrunePerFrame = 256;
    private readonly List<MergedPiece> _entries = new();
    private int _pruneAt;

    /// <summary>Drops what the renderer remembers of destroyed renderers, going round the entries a few per frame.</summary>
    private void Prune()
    {
        for (int n = Math.Min(PrunePerFrame, _entries.Count); n > 0; n--)
        {
            if (_pruneAt >= _entries.Count) _pruneAt = 0;
            var e = _entries[_pruneAt];
            // One still in a chunk is dropped by the chunk's next rebuild first.
            if (!e.Renderer.IsDestroyed || e.Chunk != null)
            {
                _pruneAt++;
                continue;
            }
            _pieces.Remove(e.Renderer);
            if (e.Shard != null) _byShard.Remove(e.Shard);
            _group.Forget(e);
            _entries[_pruneAt] = _entries[^1];
            _entries.RemoveAt(_entries.Count - 1);
        }
    }

    private void Clear()
    {
        Revision++;
        foreach (var c in _chunks) c.UnloadMesh();
        _chunks.Clear();
        _dirty.Clear();
        _pending.Clear();
        _pieces.Clear();
        _byShard.Clear();
        _entries.Clear();
        _group.Clear();
        Array.Clear(_byIndex);
        foreach (var page in _pages) page.Dispose();
        _pages.Clear();
    }

    public void Dispose()
    {
        Clear();
        _occlusion.Dispose();
    }
}
