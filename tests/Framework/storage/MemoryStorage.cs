/*
 * Implements the storage interface over a dictionary and keeps a log of changes beside it. Setters
 * go through Put, which logs "key=value", and Delete logs "-key"; TakeWrites hands the log over
 * and starts a new one.
 */
using KestrelBasic.Common;

namespace Demolition.Framework.Tests.Storage;

/// <summary>A store in memory that records every write and delete, so tests can see exactly what an operation touched.</summary>
public sealed class MemoryStorage : StorageBase
{
    public readonly Dictionary<string, object> Entries = new(StringComparer.Ordinal);
    public readonly List<string> Writes = new();
    public int Saves;

    public override void SetInt(string key, int v) => Put(key, v);
    public override void SetFloat(string key, float v) => Put(key, v);
    public override void SetSrting(string key, string v) => Put(key, v);
    /// <summary>
    /// An entry of another type counts as missing and gives the default, as in the other typed
    /// getters.
    /// </summary>
    public override int GetInt(string key, int def) => Entries.TryGetValue(key, out var v) && v is int i ? i : def;
    public override float GetFloat(string key, float def) => Entries.TryGetValue(key, out var v) && v is float f ? f : def;
    public override string GetSrting(string key, string def) => Entries.TryGetValue(key, out var v) && v is string s ? s : def;

    public override void Delete(string key)
    {
        // Deleting an absent key leaves no trace in the log.
        if (Entries.Remove(key)) Writes.Add("-" + key);
    }

    public override void Save() => Saves++;

    private void Put(string key, object v)
    {
        Entries[key] = v;
        // Logged even when the value is unchanged, so tests can tell whether the caller skipped an
        // equal write.
        Writes.Add($"{key}={v}");
    }

    /// <summary>The writes since the last call, then forgets them.</summary>
    public List<string> TakeWrites()
    {
        // Copied before clearing, or the caller would receive an emptied list.
        var w = Writes.ToList();
        Writes.Clear();
        return w;
    }

    public string? Str(string key) => Entries.TryGetValue(key, out var v) ? v as string : null;
}
