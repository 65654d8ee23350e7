using System.Globalization;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace KestrelBasic.Diagnostics;

/// <summary>
/// Tagged logger. Every message carries a 32-bit tag and reaches <see cref="EngineLog"/> only while one of its bits
/// is in <see cref="curState"/>; it is prefixed with the tag's display name in square brackets. An inactive message
/// costs one bit test and is never formatted.
/// Tag names, the active set and the collector belong to the current host (<see cref="HostContext.Services"/>).
/// They are written at start-up on the main thread and only read afterwards, so any thread of the host may log once
/// start-up is over; nothing here takes a lock.
/// </summary>
public static class XDebug
{
    public const string NoName = "NoName";

    /// <summary>Display names of tags, by exact tag value.</summary>
    public static Dictionary<uint, string> keyDic => State.KeyDic;

    /// <summary>Bit set of active tags; 0 at start, so nothing is logged.</summary>
    public static uint curState
    {
        get => HostContext.CurrentOrNull is { } host && host.Services.TryGet<TagState>(out var s) ? s.CurState : 0;
        set => State.CurState = value;
    }

    /// <summary>The log-file collector, if one was created.</summary>
    public static LogWriteOut? writeout
    {
        get => HostContext.CurrentOrNull is { } host && host.Services.TryGet<TagState>(out var s) ? s.Writeout : null;
        set => State.Writeout = value;
    }

    private static TagState State => HostContext.Current.Services.GetOrAdd(static () => new TagState());

    private sealed class TagState
    {
        public readonly Dictionary<uint, string> KeyDic = new();
        public uint CurState;
        public LogWriteOut? Writeout;
    }

    public static bool Active(uint key) => (key & curState) != 0;

    public static void SetLogActive(uint state) => curState = state;

    /// <summary>Sets or replaces the display name of <paramref name="key"/>.</summary>
    public static void AddKeyInfo(uint key, string name) => keyDic[key] = name;

    public static void Log(object? content, uint key)
    {
        if (Active(key)) EngineLog.Info(Tagged(content, key));
    }

    public static void LogWarning(object? content, uint key)
    {
        if (Active(key)) EngineLog.Warning(Tagged(content, key));
    }

    public static void LogError(object? content, uint key)
    {
        if (Active(key)) EngineLog.Error(Tagged(content, key));
    }

    /// <summary>
    /// Error with a composite format: the tag prefix is put in front of <paramref name="format"/> and the result is
    /// formatted with <paramref name="args"/>. A format that does not match its arguments is logged as it stands,
    /// with the reason, instead of throwing into the caller.
    /// </summary>
    public static void LogErrorFormat(uint key, string format, params object?[] args)
    {
        if (!Active(key)) return;
        // The tag name is literal text inside the composite format: escape its braces.
        string name = Key2Name(key).Replace("{", "{{").Replace("}", "}}");
        string full = string.Format(CultureInfo.InvariantCulture, "[{0}]{1}", name, format);
        string text;
        try { text = string.Format(CultureInfo.InvariantCulture, full, args); }
        catch (FormatException e) { text = $"[{Key2Name(key)}]{format} (bad log format: {e.Message})"; }
        EngineLog.Error(text);
    }

    /// <summary>Releases the log-file collector, if any, and forgets it.</summary>
    public static void SafeReleaseWriteOut()
    {
        var w = writeout;
        if (w == null) return;
        writeout = null;
        w.Release();
    }

    /// <summary>
    /// Creates a log-file collector writing to <paramref name="path"/> (by default <see cref="LogWriteOut.DefaultPath"/>)
    /// and keeps it in <see cref="writeout"/>, releasing any previous one first.
    /// </summary>
    public static LogWriteOut StartWriteOut(string? path = null)
    {
        SafeReleaseWriteOut();
        writeout = new LogWriteOut(path);
        return writeout;
    }

    private static string Tagged(object? content, uint key) => "[" + Key2Name(key) + "]" + content;

    private static string Key2Name(uint key) => keyDic.TryGetValue(key, out var name) ? name : NoName;
}
