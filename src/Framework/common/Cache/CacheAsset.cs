/*
 * Keeps one loader handle from OnLoad to OnUnload; the load finishes inside OnLoad, so the
 * inherited IsDone is already true when CacheCenter next polls it.
 */
using Demolition.Engine.Assets;

namespace KestrelBasic.Common;

/// <summary>An entry that loads <see cref="Path"/> synchronously through the asset loader.</summary>
public class CacheAsset : CacheBase
{
    protected AssetHandle? _ass;
    protected readonly AssetLoader assets;

    public CacheAsset(string key, string path, AssetLoader assets) : this(key, path, typeof(object), assets) { }

    public CacheAsset(string key, string path, Type type, AssetLoader assets) : base(key, type)
    {
        Path = path;
        this.assets = assets;
    }

    public string Path { get; }

    public AssetHandle? Asset => _ass;

    public override void OnLoad()
    {
        _ass = assets.Load(Path, Type);
        // A failed load doesn't throw here: CacheCenter logs Error and still files the entry under
        // its key.
        if (_ass.Asset == null) Error = "no asset";
        else asset = _ass.Asset;
    }

    public override void OnUnload()
    {
        // The handle is null if OnLoad never ran, and then nothing is released.
        _ass?.Release();
        asset = null;
    }
}
