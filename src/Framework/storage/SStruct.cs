using System.Reflection;
using Demolition.Engine.Logging;

namespace KestrelBasic.Common;

/// <summary>
/// A record whose public fields are stored values. Binding it to key K makes every member afresh under the key
/// "K_field" (members of members nest: "K_m_n"), applies each typed member's <see cref="SDefAttribute"/> and reads
/// it. Members write themselves when they change; <see cref="Delete"/> deletes every member.
/// </summary>
public abstract class SStruct : SBase
{
    public const string ConnctFormat = "{0}_{1}";

    // The structure this one is a member of while it is being read; lets a structure that contains its own type
    // stop instead of recursing without end.
    private SStruct? _outer;

    protected override void Write() { }

    protected override void Read()
    {
        foreach (var field in Members(GetType()))
        {
            var member = Make(field);
            if (member == null) continue;
            if (member is SStruct inner) inner._outer = this;
            member.Init(sb!, string.Format(ConnctFormat, key, field.Name));
            field.SetValue(this, member);
        }
    }

    private SBase? Make(FieldInfo field)
    {
        var t = field.FieldType;
        var def = field.GetCustomAttribute<SDefAttribute>();
        if (t == typeof(SInt)) return new SInt(def?.intv ?? 0);
        if (t == typeof(SFloat)) return new SFloat(def?.floatv ?? 0f);
        if (t == typeof(SString)) return new SString(def?.stringv!);
        if (!typeof(SBase).IsAssignableFrom(t) || t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null)
        {
            EngineLog.Error(string.Format("{0} no suppot!", field.Name));
            return null;
        }
        if (typeof(SStruct).IsAssignableFrom(t) && Encloses(t))
        {
            EngineLog.Error($"{field.Name} no suppot! ({t.Name} contains itself under {key}; the member is left empty)");
            return null;
        }
        return (SBase)Activator.CreateInstance(t)!;
    }

    private bool Encloses(Type t)
    {
        for (var s = this; s != null; s = s._outer)
            if (s.GetType() == t) return true;
        return false;
    }

    public override void Delete()
    {
        foreach (var field in Members(GetType()))
            if (field.GetValue(this) is SBase member) member.Delete();
    }

    /// <summary>The public instance fields of a structure type, in declaration order.</summary>
    private static IEnumerable<FieldInfo> Members(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken);
}
