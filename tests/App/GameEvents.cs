/*
 * Turns a file with one JSON object per line into short name:level strings that a test can compare
 * with an expected list.
 */
using System.Text.Json;

namespace Demolition.App.Tests;

/// <summary>Reads the level events ("GameStart:1", "GameFinish:1", ...) from an analytics events file, in order.</summary>
internal static class GameEvents
{
    public static List<string> Read(string path) =>
        File.ReadAllLines(path)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("name").ValueKind == JsonValueKind.String)
            .Select(e => $"{e.GetProperty("name").GetString()}:{Level(e)}")
            .Where(n => n.StartsWith("GameStart:", StringComparison.Ordinal) || n.StartsWith("GameFinish:", StringComparison.Ordinal))
            .ToList();

    /// <summary>
    /// Runs before the filter on event names, so every event with a string name needs a parameters
    /// object, or GetProperty throws.
    /// </summary>
    private static string Level(JsonElement e) =>
        e.GetProperty("parameters").TryGetProperty("Level", out var l) ? l.ToString() : "?";
}
