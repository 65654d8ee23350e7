using System.Text.Json;
using Demolition.Engine.Logging;

namespace Demolition.Sdk.Ads;

/// <summary>
/// Keeps every record of one SDK instance in memory and, with a data folder, appends it to <see cref="FileName"/>
/// there as one JSON object a line. Each line is encoded first and handed to the file in one write followed by a
/// flush, under a lock, so a line is written whole or not at all and lines of different threads never interleave.
/// Any thread.
/// </summary>
public sealed class AdsSdkLog : IDisposable
{
    public const string FileName = "ads-sdk.jsonl";

    private readonly object _gate = new();
    private readonly List<AdsSdkRecord> _records = new();
    private readonly TimeProvider _clock;
    private FileStream? _file;

    public AdsSdkLog(string? dataFolder, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        if (dataFolder == null) return;
        Path = System.IO.Path.Combine(dataFolder, FileName);
        try { _file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The ads SDK cannot write {Path}: {e.Message}; its records are kept in memory only.");
        }
    }

    /// <summary>The file written, or none when records are kept in memory only.</summary>
    public string? Path { get; }

    /// <summary>Every record so far, oldest first (a snapshot).</summary>
    public IReadOnlyList<AdsSdkRecord> Records
    {
        get { lock (_gate) return _records.ToArray(); }
    }

    public void Call(string name, string? format, string? adUnitId, string? message = null) =>
        Add("call", name, format, adUnitId, message);

    public void Event(string name, string? format, string? adUnitId, string? message = null) =>
        Add("event", name, format, adUnitId, message);

    private void Add(string kind, string name, string? format, string? adUnitId, string? message)
    {
        var record = new AdsSdkRecord(_clock.GetUtcNow(), kind, name, format, adUnitId, Environment.CurrentManagedThreadId, message);
        byte[] line = Encode(record);
        lock (_gate)
        {
            _records.Add(record);
            if (_file == null) return;
            try
            {
                _file.Write(line, 0, line.Length);
                _file.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                EngineLog.Error($"The ads SDK stopped writing {Path}: {e.Message}");
                _file.Dispose();
                _file = null;
            }
        }
    }

    /// <summary>The record as one line of UTF-8 JSON with its line break.</summary>
    public static byte[] Encode(AdsSdkRecord r)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", r.Time.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("kind", r.Kind);
            w.WriteString("name", r.Name);
            if (r.Format != null) w.WriteString("format", r.Format);
            if (r.AdUnitId != null) w.WriteString("adUnitId", r.AdUnitId);
            w.WriteNumber("thread", r.Thread);
            if (r.Message != null) w.WriteString("message", r.Message);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
