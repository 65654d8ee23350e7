using System.Globalization;
using System.Text.Json;
using Demolition.Engine.Logging;

namespace Demolition.Engine.Storage;

/// <summary>
/// The file format: { "version": 1, "int": { key: number }, "float": { key: number or "NaN"/"Infinity" },
/// "string": { key: text } }, read leniently and written strictly.
/// </summary>
public sealed partial class SettingsStore
{
    private static readonly JsonDocumentOptions s_readOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Top-level members this build does not know (a newer version's sections), written back as they were read.</summary>
    private readonly Dictionary<string, JsonElement> _unknown = new(StringComparer.Ordinal);
    private int _fileVersion = FormatVersion;

    internal byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // A newer file keeps its version: its own build must not take it for an older one.
            w.WriteNumber("version", Math.Max(FormatVersion, _fileVersion));
            var sorted = _entries.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
            WriteSection(w, "int", sorted, Kind.Int, (k, e) => w.WriteNumber(k, e.I));
            WriteSection(w, "float", sorted, Kind.Float, (k, e) =>
            {
                if (float.IsFinite(e.F)) w.WriteNumber(k, e.F);
                else w.WriteString(k, e.F.ToString("R", CultureInfo.InvariantCulture));
            });
            WriteSection(w, "string", sorted, Kind.String, (k, e) => w.WriteString(k, e.S));
            foreach (var (name, value) in _unknown)
            {
                w.WritePropertyName(name);
                value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteSection(Utf8JsonWriter w, string name, List<KeyValuePair<string, Entry>> entries, Kind kind, Action<string, Entry> write)
    {
        w.WriteStartObject(name);
        foreach (var (k, e) in entries)
            if (e.Kind == kind) write(k, e);
        w.WriteEndObject();
    }

    /// <summary>
    /// Reads the file entry by entry. Every entry that can be read as its section's type is kept: a number written
    /// as text or in exponent form is still that number, and a byte-order mark and comments are allowed. Entries that
    /// cannot be read are dropped, each named in the log, after a copy of the file is kept aside. Unknown top-level
    /// members are kept and written back. A file that is no JSON object at all is moved aside and the store starts
    /// empty.
    /// </summary>
    private void Load(Func<string, byte[]> readFile)
    {
        var path = FilePath!;
        // A leftover temporary file means a write was cut short; the main file is still the last good one.
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next write replaces it */ }
        if (!File.Exists(path)) return;
        byte[] bytes;
        try { bytes = readFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SettingsUnreadableException(path, e); }

        JsonDocument doc;
        try
        {
            var span = bytes.AsMemory();
            if (span.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            doc = JsonDocument.Parse(span, s_readOptions);
        }
        catch (JsonException e)
        {
            MoveAside(path, $"it is not JSON: {e.Message}");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                MoveAside(path, "its top level is not an object");
                return;
            }
            var dropped = new List<string>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "version":
                        if (member.Value.TryGetInt32(out int v)) _fileVersion = Math.Max(_fileVersion, v);
                        else dropped.Add($"version = {Shorten(member.Value)} (not a whole number)");
                        break;
                    case "int": ReadSection(member, Kind.Int, dropped); break;
                    case "float": ReadSection(member, Kind.Float, dropped); break;
                    case "string": ReadSection(member, Kind.String, dropped); break;
                    default: _unknown[member.Name] = member.Value.Clone(); break;
                }
            }
            Report(path, dropped);
        }
    }

    private void ReadSection(JsonProperty section, Kind kind, List<string> dropped)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
        {
            dropped.Add($"the section \"{section.Name}\" = {Shorten(section.Value)} (not an object of entries)");
            return;
        }
        foreach (var e in section.Value.EnumerateObject())
        {
            if (TryRead(e.Value, kind, out var entry)) _entries[e.Name] = entry;
            else dropped.Add($"\"{e.Name}\" = {Shorten(e.Value)} (not {(kind == Kind.Int ? "an int" : kind == Kind.Float ? "a float" : "a string")})");
        }
    }

    private static bool TryRead(JsonElement v, Kind kind, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case Kind.String:
                if (v.ValueKind == JsonValueKind.String) entry = new Entry(Kind.String, 0, 0, v.GetString());
                else if (v.ValueKind == JsonValueKind.Number) entry = new Entry(Kind.String, 0, 0, v.GetRawText());
                else return false;
                return true;
            case Kind.Float:
                if (!TryNumber(v, out double f)) return false;
                // A finite number too large for a float would silently become infinite.
                if (double.IsFinite(f) && !float.IsFinite((float)f)) return false;
                entry = new Entry(Kind.Float, 0, (float)f, null);
                return true;
            default:
                if (!TryNumber(v, out double d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
                entry = new Entry(Kind.Int, (int)d, 0, null);
                return true;
        }
    }

    /// <summary>A JSON number, or text holding one ("490", "4.9e2", "NaN").</summary>
    private static bool TryNumber(JsonElement v, out double d)
    {
        d = 0;
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetDouble(out d);
        return v.ValueKind == JsonValueKind.String
            && double.TryParse(v.GetString()!.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out d);
    }

    private static string Shorten(JsonElement v)
    {
        var text = v.GetRawText().ReplaceLineEndings(" ");
        return text.Length <= 40 ? text : text[..37] + "...";
    }

    /// <summary>Logs what was dropped or not understood; a copy of the file as it was is kept first.</summary>
    private void Report(string path, List<string> dropped)
    {
        bool newer = _fileVersion > FormatVersion;
        if (_unknown.Count > 0 && newer)
            EngineLog.Info($"The settings file {path} was written by a newer version (format {_fileVersion}); its sections {string.Join(", ", _unknown.Keys)} are kept as they are.");
        bool strange = _unknown.Count > 0 && !newer;
        if (dropped.Count == 0 && !strange) return;
        QuarantinedPath = AsideName(path);
        try { File.Copy(path, QuarantinedPath, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { QuarantinedPath = null; }
        string copy = QuarantinedPath != null ? $"a copy of the file is kept as {QuarantinedPath}" : "no copy of it could be made";
        foreach (var d in dropped)
            EngineLog.Warning($"The settings file {path}: the entry {d} cannot be read and is dropped; {copy}.");
        if (strange)
            EngineLog.Warning($"The settings file {path} holds entries this version does not know ({string.Join(", ", _unknown.Keys)}); they stay in the file as they are, and {copy}.");
        // The next write replaces the file with what was read.
        _dirty = dropped.Count > 0;
    }

    private void MoveAside(string path, string why)
    {
        QuarantinedPath = AsideName(path);
        try { File.Move(path, QuarantinedPath, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { QuarantinedPath = null; }
        EngineLog.Error($"The settings file {path} is damaged ({why}); it was kept as {QuarantinedPath ?? "(could not be moved)"} and the game starts from defaults.");
    }

    private static string AsideName(string path) => $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
}
