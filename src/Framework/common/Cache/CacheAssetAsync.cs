using Demolition.Engine.Assets;

namespace KestrelBasic.Common;

/// <summary>An entry that loads <see cref="CacheAsset.Path"/> asynchronously; it is done once the loader's handle is.</summary>
public class CacheAssetAsync : CacheAsset
{
    /// <summary>1 while waiting, 2 when done.</summary>
    protected int state = 1;

    public CacheAssetAsync(string key, string path, AssetLoader assets) : base(key, path, assets) { }

    public CacheAssetAsync(string key, string path, Type type, AssetLoader assets) : base(key, path, type, assets) { }

    public override void OnLoad() => _ass = assets.LoadAsync(Path, Type);

    public override bool IsDone
    {
        get
        {
            if (state == 2) return true;
            if (_ass == null || !_ass.IsDone) return false;
            state = 2;
            if (_ass.Asset == null) Error = "no asset";
            asset = _ass.Asset;
            return true;
        }
    }
}
