namespace KestrelBasic.Common;

/// <summary>The default of one member of a stored structure; the constructor used names the kind.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SDefAttribute : Attribute
{
    public readonly int intv;
    public readonly float floatv;
    public readonly string? stringv;

    public SDefAttribute(int v) => intv = v;
    public SDefAttribute(float v) => floatv = v;
    public SDefAttribute(string v) => stringv = v;
}
