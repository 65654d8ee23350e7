using Demolition.Engine.Logging;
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
    public override int GetInt(string key, int def) => Kind(key, "an int", _store.GetInt(key, 0) == 0 && _store.GetInt(key, 1) == 1) ? _store.GetInt(key, def) : def;
    public override float GetFloat(string key, float def) => Kind(key, "a float", _store.GetFloat(key, 0) == 0 && _store.GetFloat(key, 1) == 1) ? _store.GetFloat(key, def) : def;
    public override string GetSrting(string key, string def) => Kind(key, "a string", _store.GetString(key, "a") == "a" && _store.GetString(key, "b") == "b") ? _store.GetString(key, def) : def;

    // A key that holds another kind of value (a damaged or hand-edited file) reads as the default, with an error;
    // the next write of the value puts the right kind back. A value of the kind asked for never reads as both defaults.
    private bool Kind(string key, string kind, bool readsAsDefaultOnly)
    {
        if (!readsAsDefaultOnly || !_store.HasKey(key)) return true;
        EngineLog.Error($"The stored entry {key} is not {kind}; its default is used.");
        return false;
    }

    public override void Delete(string key)
    {
        if (_store.HasKey(key)) _store.DeleteKey(key);
    }

    public override void Save() => _store.Flush();
}
