/*
 * Checks how XDebug filters messages by tag, puts the tag's name in front and passes them to the
 * engine log at the level of the call. The set of active tags and the table of names are static,
 * so each test sets what it needs through LogHelper.Init, SetLogActive or AddKeyInfo before
 * logging. The results are read from the log capture of the headless world.
 */
using Demolition.Engine.Logging;
using Demolition.TestSupport;
using KestrelBasic.Diagnostics;

namespace Demolition.Diagnostics.Tests;

public sealed class XDebugTests : IDisposable
{
    private readonly HeadlessWorld _host = new();
    private LogCapture _log => _host.Log;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Nothing_is_logged_before_tags_are_switched_on()
    {
        // Runs without LogHelper.Init or SetLogActive, and even an error under ALLLOG must be
        // dropped.
        XDebug.Log("x", LogHelper.SYS);
        XDebug.LogWarning("x", LogHelper.DEVA);
        XDebug.LogError("x", LogHelper.ALLLOG);
        XDebug.LogErrorFormat(LogHelper.Net, "{0}", 1);
        Assert.Empty(_log.Messages);
    }

    [Theory]
    // state, tag, expected text (null: dropped)
    [InlineData(LogHelper.ALLLOG, LogHelper.SYS, "[sys]x")]
    [InlineData(LogHelper.ALLLOG, 0x80000000u, "[NoName]x")]
    [InlineData(LogHelper.DEVA, LogHelper.DEVC, "[devc]x")]
    [InlineData(LogHelper.DEVC, LogHelper.DEVB, "[devb]x")]
    [InlineData(LogHelper.DEVA, LogHelper.DEVB, null)]
    [InlineData(LogHelper.Net, LogHelper.SYS, null)]
    [InlineData(LogHelper.ALLLOG, LogHelper.NOLOG, null)]
    public void Tags_filter_and_name_messages(uint state, uint tag, string? expected)
    {
        LogHelper.Init();
        // Comes after Init, which switches tags on itself, so that the state under test is the one
        // that counts. The cases show that filtering is not plain equality: DEVA lets DEVC through
        // but not DEVB, while DEVC lets DEVB through.
        XDebug.SetLogActive(state);
        XDebug.LogError("x", tag);
        if (expected == null) Assert.Empty(_log.Messages);
        else Assert.Equal((expected, LogLevel.Error), Assert.Single(_log.Messages));
    }

    [Fact]
    public void Levels_follow_the_call()
    {
        LogHelper.Init();
        XDebug.Log("i", LogHelper.DEVA);
        XDebug.LogWarning("w", LogHelper.DEVA);
        XDebug.LogError("e", LogHelper.DEVA);
        Assert.Equal(new[] { ("[deva]i", LogLevel.Info), ("[deva]w", LogLevel.Warning), ("[deva]e", LogLevel.Error) }, _log.Messages);
    }

    [Fact]
    public void AddKeyInfo_replaces_a_name()
    {
        LogHelper.Init();
        // Init has already named this tag "sys", so the call has to overwrite an entry, not add
        // one.
        XDebug.AddKeyInfo(LogHelper.SYS, "system");
        XDebug.Log("x", LogHelper.SYS);
        Assert.Equal("[system]x", Assert.Single(_log.Messages).Text);
    }

    [Theory]
    [InlineData("net", "sent {0} bytes", new object[] { 42 }, "[net]sent 42 bytes")]
    [InlineData("n{0}t", "sent {0} bytes", new object[] { 42 }, "[n{0}t]sent 42 bytes")]
    [InlineData("net", "sent {1} bytes", new object[] { 42 }, "[net]sent {1} bytes (bad log format")]
    public void LogErrorFormat_fills_the_format_after_the_tag(string name, string format, object[] args, string expectedStart)
    {
        XDebug.AddKeyInfo(LogHelper.Net, name);
        XDebug.SetLogActive(LogHelper.Net);
        // A name with braces must survive: formatting after the tag was joined on would turn
        // "n{0}t" into "n42t". A format asking for {1} with one argument must not throw but log
        // the raw text with a note.
        XDebug.LogErrorFormat(LogHelper.Net, format, args);
        var (text, level) = Assert.Single(_log.Messages);
        Assert.Equal(LogLevel.Error, level);
        Assert.StartsWith(expectedStart, text);
    }
}
