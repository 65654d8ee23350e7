using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Demolition.App.Rendering;

/// <summary>
/// Depth of the scene seen from the sun, an orthographic box around what casts shadows, rendered into a depth
/// texture the lit shaders compare against. The box is snapped to whole texels and its size to steps, so shadows
/// do not crawl as the camera or the debris moves. Needs a live GL context; main thread.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private readonly uint _fbo;
    // The depth of what holds still (the held chunks), kept across frames; each frame's map starts as a copy of it.
    private uint _staticFbo;
    // The next one, drawn a part a frame while the one above serves; they swap when it is whole.
    private uint _buildFbo;
    private long _staticKey = -1, _buildKey;
    private int _framesSinceStill, _buildPart = -1;
    private const int StillRedrawFrames = 30;
    /// <summary>Frames a redraw of the still casters is spread over, so no one frame pays for the whole structure.</summary>
    private const int StillParts = 8;
    private bool _disposed;
    private Matrix4x4 _savedProjection, _savedModelView;

    public int Size { get; }
    /// <summary>Depth of all casters, the still ones copied in and the moving ones drawn every frame: what the shaders read.</summary>
    public Texture2D Depth { get; }
    public bool Ready { get; }

    /// <summary>World to the map's clip space (row-vector convention); valid after <see cref="Fit"/>.</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Metres one texel spans; the shaders offset their lookup along the normal by about this much.</summary>
    public float TexelWorld { get; private set; }

    /// <summary>The unit direction light travels in the current box.</summary>
    public Vector3 LightDirection { get; private set; }

    public ShadowMap(int size)
    {
        Size = size;
        _fbo = Rlgl.LoadFramebuffer();
        uint depth = LoadDepth(size);
        Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        if (_fbo == 0 || depth == 0) return;
        Rlgl.FramebufferAttach(_fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _staticFbo = DepthTarget(size);
        _buildFbo = DepthTarget(size);
        Ready = _staticFbo != 0 && _buildFbo != 0 && Rlgl.FramebufferComplete(_fbo);
    }

    private static uint DepthTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return 0;
        uint depth = LoadDepth(size);
        if (depth != 0) Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (depth != 0 && Rlgl.FramebufferComplete(fbo)) return fbo;
        // Unloading the framebuffer deletes its depth attachment too.
        Rlgl.UnloadFramebuffer(fbo);
        return 0;
    }

    /// <summary>
    /// Where the box stands now; it moves only when the casters leave it or shrink well inside it, so that the still
    /// part of the map can be kept.
    /// </summary>
    private Vector3 _boxCentre, _boxDir;
    private float _boxRadius;

    /// <summary>Fits the box to a sphere around the casters, seen along <paramref name="lightDir"/> (toward which light travels).</summary>
    public void Fit(Vector3 lightDir, Vector3 centre, float radius)
    {
        var fwd = Vector3.Normalize(lightDir);
        bool keep = _boxRadius > 0 && Vector3.DistanceSquared(fwd, _boxDir) < 1e-8f
            && Vector3.Distance(centre, _boxCentre) + radius <= _boxRadius && radius > 0.6f * _boxRadius;
        if (keep) return;
        var helper = MathF.Abs(fwd.Y) < 0.99f ? new Vector3(0, 1, 0) : Vector3.UnitX;
        var right = Vector3.Normalize(Vector3.Cross(helper, fwd));
        var up = Vector3.Cross(fwd, right);
        // Sizes in steps of an eighth of a power of two with some room to grow, the centre on the light's texel grid.
        float r = MathF.Pow(2f, MathF.Ceiling(MathF.Log2(MathF.Max(radius * 1.15f, 1f)) * 8f) / 8f);
        float texel = 2f * r / Size;
        float cx = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float cy = MathF.Round(Vector3.Dot(centre, up) / texel) * texel;
        float cz = Vector3.Dot(centre, fwd);
        float depth = r * 2f;
        LightViewProjection = new Matrix4x4(
            right.X / r, up.X / r, fwd.X / depth, 0,
            right.Y / r, up.Y / r, fwd.Y / depth, 0,
            right.Z / r, up.Z / r, fwd.Z / depth, 0,
            -cx / r, -cy / r, -cz / depth, 1);
        TexelWorld = texel;
        LightDirection = fwd;
        _boxCentre = centre;
        _boxRadius = r;
        _boxDir = fwd;
        _staticKey = -1;
    }

    /// <summary>
    /// Starts the frame's map as a copy of the still casters' one, into which the moving casters are drawn after this
    /// call, up to <see cref="End"/>. One map holds both, so a lit pixel looks up the sun once. The still casters are
    /// drawn again with <paramref name="drawStill"/> (part, parts: the share of them to draw) when
    /// <paramref name="stillRevision"/> changed, at most every <see cref="StillRedrawFrames"/> frames and spread over
    /// <see cref="StillParts"/> frames, or at once in the frame the box moved. The moving casters must each lie within
    /// one of the spheres <paramref name="movers"/> (world centre and radius): only the texels they covered in the
    /// last frame are copied back from the still map.
    /// </summary>
    public void Begin(long stillRevision, Action<int, int> drawStill, ReadOnlySpan<Vector4> movers, FrameProbe? probe = null)
    {
        Rlgl.DrawRenderBatchActive();
        // The screen's matrices come back in End: the 2D drawing after the scene relies on them.
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        // Chunks rebuild a few at a time over many frames while a structure breaks up: redraw their depth at most
        // twice a second, so the redraw of a large structure is not paid frame after frame.
        _framesSinceStill++;
        if (_staticKey == -1)
        {
            _buildPart = -1;
            _framesSinceStill = 0;
            Target(_staticFbo);
            drawStill(0, 1);
            Rlgl.DrawRenderBatchActive();
            _staticKey = stillRevision;
            _movedAll = true;
        }
        else if (_buildPart >= 0 || (stillRevision != _staticKey && _framesSinceStill >= StillRedrawFrames))
        {
            if (_buildPart < 0)
            {
                _buildPart = 0;
                _buildKey = stillRevision;
                _framesSinceStill = 0;
            }
            Target(_buildFbo, clear: _buildPart == 0);
            drawStill(_buildPart, StillParts);
            Rlgl.DrawRenderBatchActive();
            if (++_buildPart == StillParts)
            {
                (_staticFbo, _buildFbo) = (_buildFbo, _staticFbo);
                _staticKey = _buildKey;
                _buildPart = -1;
                _movedAll = true;
            }
        }
        probe?.Lap("s.still");
        // The map outside the last frame's moving casters still equals the still map: only their texels go back.
        (_moved, _restore) = (_restore, _moved);
        if (_movedAll || _restore.Count > 0)
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, _staticFbo);
            Rlgl.BindFramebuffer(DrawFramebuffer, _fbo);
            if (_movedAll) Copy(new TexelRects.Rect(0, 0, Size, Size));
            else for (int i = 0; i < _restore.Count; i++) Copy(_restore[i]);
            _movedAll = false;
        }
        if (probe != null)
        {
            long area = 0;
            for (int i = 0; i < _restore.Count; i++) area += _restore[i].Area;
            probe.Count("rects", _restore.Count);
            probe.Count("ktexels", (int)(area / 1000));
        }
        _moved.Clear();
        foreach (var m in movers) _moved.Add(TexelsOf(m));
        Target(_fbo, clear: false);
    }

    // The texels of the frame's map the moving casters may have written, which differ from the still map's; the last
    // frame's ones while the frame's map is made. All of them after the still map changed.
    private TexelRects _moved = new(), _restore = new();
    private bool _movedAll = true;

    private static void Copy(TexelRects.Rect r) =>
        rlBlitFramebuffer(r.X, r.Y, r.X + r.Width, r.Y + r.Height, r.X, r.Y, r.X + r.Width, r.Y + r.Height, DepthBufferBit);

    /// <summary>The map's texels a world sphere (centre, radius) falls on, a texel of room on each side; empty outside the map.</summary>
    private TexelRects.Rect TexelsOf(Vector4 sphere)
    {
        var p = Vector4.Transform(new Vector4(sphere.X, sphere.Y, sphere.Z, 1f), LightViewProjection);
        // The projection is orthographic and scales across by one over the box's half width.
        float r = sphere.W / _boxRadius;
        int x0 = Texel(p.X - r, -1), x1 = Texel(p.X + r, 1), y0 = Texel(p.Y - r, -1), y1 = Texel(p.Y + r, 1);
        return new TexelRects.Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private int Texel(float ndc, int side)
    {
        float t = (ndc * 0.5f + 0.5f) * Size;
        return Math.Clamp((side < 0 ? (int)MathF.Floor(t) : (int)MathF.Ceiling(t)) + side, 0, Size);
    }

    /// <summary>
    /// A depth texture of 16 bits a texel where the window library's GL entry points can be reached (half the bytes
    /// to copy each frame and to read per lit pixel; 16 bits are ample over the box's depth), else its own 24-bit one.
    /// </summary>
    private static unsafe uint LoadDepth(int size)
    {
        uint id = Rlgl.LoadTextureDepth(size, size, false);
        if (id == 0) return id;
        var texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GladEntry.Find("glTexImage2D");
        if (texImage2D == null) return id;
        Rlgl.EnableTexture(id);
        texImage2D(0x0DE1, 0, 0x81A5, size, size, 0, 0x1902, 0x1403, null); // TEXTURE_2D, DEPTH_COMPONENT16, DEPTH_COMPONENT, UNSIGNED_SHORT
        Rlgl.DisableTexture();
        return id;
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int DepthBufferBit = 0x100;

    /// <summary>
    /// Copies a rectangle from the read to the draw framebuffer, nearest texels (part of the window library, not bound
    /// by its wrapper). Despite their names the sizes are passed on to GL as the far corners (x1, y1).
    /// </summary>
    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private void Target(uint fbo, bool clear = true)
    {
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(LightViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Unloading the framebuffer deletes its depth attachment too.
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_staticFbo != 0) Rlgl.UnloadFramebuffer(_staticFbo);
        if (_buildFbo != 0) Rlgl.UnloadFramebuffer(_buildFbo);
    }
}
