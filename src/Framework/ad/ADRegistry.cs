using System.Collections.Concurrent;

namespace KestrelBasic.AD;

/// <summary>
/// The ad layer's classes by full name, as managers and units are looked up: "KestrelBasic.AD.ADMgr_" + network,
/// "KestrelBasic.AD." + format class + "_" + network. Filled with the built-in classes; a new network registers
/// its manager, its configuration type and its unit classes here.
/// </summary>
public static class ADRegistry
{
    public const string Namespace = "KestrelBasic.AD.";

    private static readonly ConcurrentDictionary<string, Func<ADMgr>> s_managers = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Func<ADBase>> s_units = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<ADMgrType, Type> s_configs = new();

    static ADRegistry()
    {
        RegisterManager(ADMgrType.ADMOB, () => new ADMgr_ADMOB(), typeof(ADMOBConfig));
        RegisterUnit(nameof(ADRewardedVideo_ADMOB), () => new ADRewardedVideo_ADMOB());
        RegisterUnit(nameof(ADInterstitial_ADMOB), () => new ADInterstitial_ADMOB());
        RegisterUnit(nameof(ADBanner_ADMOB), () => new ADBanner_ADMOB());
        RegisterUnit(nameof(ADNative_ADMOB), () => new ADNative_ADMOB());
    }

    public static void RegisterManager(ADMgrType type, Func<ADMgr> create, Type configType)
    {
        if (!typeof(ADConfig).IsAssignableFrom(configType)) throw new ArgumentException($"{configType.Name} is not an ADConfig.", nameof(configType));
        s_managers[Namespace + "ADMgr_" + type] = create;
        s_configs[type] = configType;
    }

    /// <summary>Registers a unit class by its short name (for example "ADBanner_ADMOB").</summary>
    public static void RegisterUnit(string className, Func<ADBase> create) => s_units[Namespace + className] = create;

    public static ADMgr? CreateManager(string fullName) => s_managers.TryGetValue(fullName, out var f) ? f() : null;

    public static Func<ADBase>? UnitClass(string fullName) => s_units.TryGetValue(fullName, out var f) ? f : null;

    public static Type? ConfigType(ADMgrType type) => s_configs.TryGetValue(type, out var t) ? t : null;
}
