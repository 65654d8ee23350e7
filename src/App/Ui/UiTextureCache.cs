using Demolition.Engine.Logging;
using Raylib_cs;
using EngineTexture = Demolition.Engine.UI.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Demolition.App.Ui;

/// <summary>
/// The GPU copies of the engine's UI textures: uploaded on first use, re-uploaded when the texture's version
/// changes, dropped once unused for <see cref="EvictAfterFrames"/> frames. Bilinear filter. Needs a live window.
/// </summary>
internal sealed class UiTextureCache : IDisposable
{
    public const int EvictAfterFrames = 300;

    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public int LastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _stale = new();
    private int _frame;

    public int Count => _entries.Count;

    /// <summary>Uploads made so far (first uploads and re-uploads).</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU texture for <paramref name="source"/>; id 0 when it could not be uploaded.</summary>
    public unsafe RlTexture Get(EngineTexture source)
    {
        if (_entries.TryGetValue(source, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == source.Version) return e.Texture;
            fixed (byte* p = source.Rgba) Raylib.UpdateTexture(e.Texture, p);
            e.Version = source.Version;
            Uploads++;
            return e.Texture;
        }
        RlTexture tex;
        fixed (byte* p = source.Rgba)
        {
            var image = new Image
            {
                Data = p,
                Width = source.Width,
                Height = source.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (tex.Id == 0) EngineLog.Warning($"The UI texture {source.Name} ({source.Width}x{source.Height}) could not be uploaded; it draws as a flat colour.");
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _entries[source] = new Entry { Texture = tex, Version = source.Version, LastUsed = _frame };
        Uploads++;
        return tex;
    }

    /// <summary>Ends a frame: textures unused for a while are released.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _stale.Clear();
        foreach (var (key, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) _stale.Add(key);
        foreach (var key in _stale)
        {
            var t = _entries[key].Texture;
            if (t.Id != 0) Raylib.UnloadTexture(t);
            _entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
