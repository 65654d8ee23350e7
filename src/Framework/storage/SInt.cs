/*
 * Plugs int comparison and the store's int accessors into SValue; SStruct passes the SDefAttribute
 * number, or 0, as default.
 */
namespace KestrelBasic.Common;

public sealed class SInt : SValue<int>
{
    public SInt() { }

    public SInt(int def) => Def = def;

    protected override bool Same(int a, int b) => a == b;
    protected override int Load(StorageBase store, string key, int def) => store.GetInt(key, def);
    protected override void Store(StorageBase store, string key, int v) => store.SetInt(key, v);
}
