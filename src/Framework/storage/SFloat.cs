namespace KestrelBasic.Common;

public sealed class SFloat : SValue<float>
{
    public SFloat() { }

    public SFloat(float def) => Def = def;

    // Numbers compare as numbers; NaN equals NaN, so a NaN set twice writes once.
    protected override bool Same(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));
    protected override float Load(StorageBase store, string key, float def) => store.GetFloat(key, def);
    protected override void Store(StorageBase store, string key, float v) => store.SetFloat(key, v);
}
