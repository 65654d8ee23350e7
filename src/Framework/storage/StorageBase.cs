namespace KestrelBasic.Common;

/// <summary>
/// The key-value store that stored values write through. A key holds one kind of value; reading a key that is
/// absent (or holds another kind) gives the default passed in. Main thread only.
/// </summary>
public abstract class StorageBase
{
    public abstract void SetInt(string key, int v);
    public abstract void SetFloat(string key, float v);
    public abstract void SetSrting(string key, string v);
    public abstract int GetInt(string key, int def);
    public abstract float GetFloat(string key, float def);
    public abstract string GetSrting(string key, string def);
    public abstract void Delete(string key);
    /// <summary>Writes pending changes to permanent storage.</summary>
    public abstract void Save();
}
