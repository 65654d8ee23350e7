/*
 * Plugs ordinal, case-sensitive comparison and the store's string accessors into SValue.
 */
namespace KestrelBasic.Common;

public sealed class SString : SValue<string>
{
    public SString() { }

    /// <summary>
    /// SStruct passes null here for a field without an SDefAttribute.
    /// </summary>
    public SString(string def) => Def = def;

    protected override bool Same(string a, string b) => string.Equals(a, b, StringComparison.Ordinal);
    protected override string Load(StorageBase store, string key, string def) => store.GetSrting(key, def);
    /// <summary>
    /// A null value is written as an empty string.
    /// </summary>
    protected override void Store(StorageBase store, string key, string v) => store.SetSrting(key, v ?? "");
}
