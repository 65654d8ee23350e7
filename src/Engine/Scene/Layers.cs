/*
 * Keeps one static table of 32 layer names and converts between names, indices and bit masks.
 * Layer n is bit n of a mask, the form RenderRaycast.Cast tests against a node's layer.
 */
namespace Demolition.Engine.Scene;

/// <summary>Named node layers (0-31) and layer masks.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Arm = 8;
    public const int Structure = 9;
    public const int Debris = 10;

    /// <summary>
    /// Indexed by layer; null marks a layer without a name, at first 3, 6, 7 and 11 to 31.
    /// </summary>
    private static readonly string?[] s_names = new string?[32];

    static Layers()
    {
        s_names[Default] = "Default";
        s_names[1] = "TransparentFX";
        s_names[IgnoreRaycast] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[UI] = "UI";
        s_names[Arm] = "Arm";
        s_names[Structure] = "Structure";
        s_names[Debris] = "Debris";
    }

    public const int AllMask = -1;

    /// <summary>The layer index of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        // Matching is case-sensitive, and the lowest index wins when names repeat.
        for (int i = 0; i < 32; i++)
            if (s_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    /// <summary>The mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            // Skipping -1 matters: C# uses only the shift count's low five bits, so 1 << -1 would
            // set bit 31. "UI" and "Debris" give 32 | 1024 = 1056.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        s_names[layer] = name;
    }
}
