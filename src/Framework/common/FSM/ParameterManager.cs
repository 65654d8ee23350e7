/*
 * Keeps int and bool parameters in two separate dictionaries, so one name can exist in both kinds
 * at once. The public methods pass their dictionary and a kind label to shared generic helpers,
 * which hold the rules: a name must be added before it is read, set or removed, and breaking that
 * logs a warning and changes nothing.
 */
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace KestrelBasic.FSM;

/// <summary>Named int and bool parameters that transition conditions read, one set per world. Misuse goes to the warning log.</summary>
public sealed class ParameterManager
{
    public static ParameterManager Instance => World.Current.Services.GetOrAdd(static () => new ParameterManager());

    private readonly Dictionary<string, int> intParameter = new();
    private readonly Dictionary<string, bool> boolParameter = new();

    public void AddInt(string paraName, int value) => Add(intParameter, paraName, value, "int");
    public void RemoveInt(string paraName) => Remove(intParameter, paraName, "int");
    public int? GetInt(string paraName) => Get(intParameter, paraName, "int");
    public void SetInt(string paraName, int value) => Set(intParameter, paraName, value, "int");

    public void AddBool(string paraName, bool value) => Add(boolParameter, paraName, value, "bool");
    public void RemoveBool(string paraName) => Remove(boolParameter, paraName, "bool");
    public bool? GetBool(string paraName) => Get(boolParameter, paraName, "bool");
    public void SetBool(string paraName, bool value) => Set(boolParameter, paraName, value, "bool");

    private static void Warn(string format, string name) => EngineLog.Warning(string.Format(format, name));

    private static void Add<T>(Dictionary<string, T> map, string name, T value, string kind)
    {
        // TryAdd leaves an existing value alone: AddInt("hp", 5) followed by AddInt("hp", 9) keeps
        // 5 and warns.
        if (!map.TryAdd(name, value)) Warn("已包含名称为{0}的" + kind + "参数,无法添加", name);
    }

    private static void Remove<T>(Dictionary<string, T> map, string? name, string kind)
    {
        if (string.IsNullOrEmpty(name)) EngineLog.Warning("参数名称不能为空");
        else if (!map.Remove(name)) Warn("没有名称为{0}的" + kind + "参数,无法移除", name);
    }

    /// <summary>
    /// The struct constraint makes T? a Nullable, so a missing name gives null, distinct from a
    /// stored 0 or false.
    /// </summary>
    private static T? Get<T>(Dictionary<string, T> map, string name, string kind) where T : struct
    {
        if (map.TryGetValue(name, out var v)) return v;
        Warn("没有名称为{0}的" + kind + "参数,返回null", name);
        return null;
    }

    private static void Set<T>(Dictionary<string, T> map, string name, T value, string kind)
    {
        // Assigning through the indexer would create a missing name, so the key is checked first.
        if (map.ContainsKey(name)) map[name] = value;
        else Warn("没有名称为{0}的" + kind + "参数,请先添加", name);
    }
}
