using Demolition.Engine.Logging;

namespace KestrelBasic.Diagnostics;

/// <summary>One collected log message; <paramref name="time"/> is local time of arrival.</summary>
public readonly record struct LogItem(string messageString, string stackTrace, LogLevel logType, DateTime time);
