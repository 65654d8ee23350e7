namespace KestrelBasic.Common;

/// <summary>Declares the asset key of a configuration table's file; the key's ending selects the reader (see <see cref="ConfigMgr"/>).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class CfgAttribute : Attribute
{
    public CfgAttribute(string path) => this.path = path;

    public string path;
}
