using Demolition.Engine.Scene;
using Demolition.Engine.Storage;

namespace KestrelBasic.Common;

/// <summary>
/// Stored values on the engine's settings store: changes reach the disk at the end of the frame like the game's own
/// progress does, and <see cref="Save"/> writes them at once.
/// </summary>
public sealed class PrefsStorage : StorageBase
{
    private readonly SettingsStore _store;

    /// <summary>On the settings store of the world that is running.</summary>
    public PrefsStorage() : this(World.Current.Settings) { }

    public PrefsStorage(SettingsStore store) => _store = store ?? throw new ArgumentNullException(nameof(store));

    public SettingsStore Store => _store;

    public override void SetInt(string key, int v) => _store.SetInt(key, v);
    public override void SetFloat(string key, float v) => _store.SetFloat(key, v);
    public override void SetSrting(string key, string v) => _store.SetString(key, v);
    public override int GetInt(string key, int def) => _store.GetInt(key, def);
    public override float GetFloat(string key, float def) => _store.GetFloat(key, def);
    public override string GetSrting(string key, string def) => _store.HasKey(key) ? _store.GetString(key, def) : def;

    public override void Delete(string key)
    {
        if (_store.HasKey(key)) _store.DeleteKey(key);
    }

    public override void Save() => _store.Flush();
}
