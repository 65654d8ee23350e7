using System.Globalization;
using System.Text;
using System.Text.Json;
using Demolition.Engine.Logging;

namespace Demolition.Sdk.AppEvents;

public sealed partial class AppEventsClient
{
    private string? _filePath;
    private bool _fileFailed;

    /// <summary>The events file being appended to, or none.</summary>
    public string? EventsFilePath
    {
        get { lock (_gate) return _filePath; }
    }

    // Under _gate.
    private void OpenEventsFile(string? dataFolder)
    {
        _filePath = null;
        _fileFailed = false;
        if (string.IsNullOrWhiteSpace(dataFolder)) return;
        try
        {
            var dir = Path.GetFullPath(dataFolder);
            Directory.CreateDirectory(dir);
            _filePath = Path.Combine(dir, EventsFileName);
            EndTornLine(_filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"The app-events data folder {dataFolder} cannot be used, events are kept in memory only: {e.Message}");
        }
    }

    /// <summary>
    /// A run killed while appending leaves a last line without its end; the next event must start a line of its
    /// own rather than be glued onto the torn one.
    /// </summary>
    private static void EndTornLine(string path)
    {
        if (!File.Exists(path)) return;
        using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        if (f.Length == 0) return;
        f.Seek(-1, SeekOrigin.End);
        if (f.ReadByte() == '\n') return;
        f.Seek(0, SeekOrigin.End);
        f.WriteByte((byte)'\n');
    }

    // Under _gate, so that memory and file keep the same order.
    private void Record(AppEventKind kind, string? name, float? value, string? currency, Dictionary<string, object>? parameters)
    {
        IReadOnlyDictionary<string, object?> copy = parameters == null
            ? new Dictionary<string, object?>()
            : parameters.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal);
        var record = new AppEventRecord(Clock.GetUtcNow().ToUniversalTime(), kind, name, value, currency, copy);
        _events.Add(record);
        if (_filePath == null || _fileFailed) return;
        try
        {
            // One open-append-close per line: a line logged is on its way to disk before the call returns.
            File.AppendAllText(_filePath, ToJsonLine(record), Utf8NoBom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            EngineLog.Error($"Cannot append to the app-events file {_filePath}, events are kept in memory only: {e.Message}");
        }
    }

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>A record as one JSON line: time (UTC, ISO 8601), kind, name, value, currency, parameters.</summary>
    public static string ToJsonLine(AppEventRecord r)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", r.TimeUtc.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("kind", r.Kind.ToString());
            w.WriteString("name", r.Name);
            if (r.Value is float v) w.WriteNumber("value", v);
            else w.WriteNull("value");
            w.WriteString("currency", r.Currency);
            w.WriteStartObject("parameters");
            foreach (var (key, val) in r.Parameters)
            {
                w.WritePropertyName(key);
                WriteValue(w, val);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
