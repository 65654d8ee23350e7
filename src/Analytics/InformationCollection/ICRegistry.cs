using System.Collections.Concurrent;
using System.Text.Json;
using Demolition.Engine.Assets;
using IC.Analytics;

namespace InformationCollection;

/// <summary>
/// The analytics classes that packaged content may name, by full type name: configuration classes (named in a
/// configuration file's "type") and back-end classes (named by a configuration's <see cref="ICConfigBase.IcMgrPath"/>).
/// Only registered names can be created; nothing is looked up by reflection. The built-in back ends register
/// themselves; others register before the manager is created.
/// </summary>
public static class ICRegistry
{
    private static readonly ConcurrentDictionary<string, Func<string, ICConfigBase?>> s_configs = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Func<ICMgrBase>> s_backEnds = new(StringComparer.Ordinal);

    static ICRegistry()
    {
        RegisterConfig<FacebookAnalyticsConfig>();
        RegisterBackEnd(() => new FacebookAnalyticsMgr());
    }

    /// <summary>Registers a configuration class under its full type name; its files are read with <see cref="Resources.JsonOptions"/>.</summary>
    public static void RegisterConfig<T>() where T : ICConfigBase =>
        s_configs[typeof(T).FullName!] = static text => JsonSerializer.Deserialize<T>(text, Resources.JsonOptions);

    /// <summary>Registers (or replaces) the factory of a back-end class under its full type name.</summary>
    public static void RegisterBackEnd<T>(Func<T> factory) where T : ICMgrBase => s_backEnds[typeof(T).FullName!] = factory;

    public static bool HasConfig(string fullName) => s_configs.ContainsKey(fullName);

    public static bool HasBackEnd(string fullName) => s_backEnds.ContainsKey(fullName);

    /// <summary>Parses configuration JSON as the registered class <paramref name="fullName"/>. Throws <see cref="JsonException"/> on bad JSON.</summary>
    internal static ICConfigBase? ParseConfig(string fullName, string json) =>
        s_configs.TryGetValue(fullName, out var parse) ? parse(json) : null;

    /// <summary>A new back end of the registered class <paramref name="fullName"/>, or none.</summary>
    internal static ICMgrBase? CreateBackEnd(string fullName) =>
        s_backEnds.TryGetValue(fullName, out var factory) ? factory() : null;
}
