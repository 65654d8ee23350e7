using System.Globalization;
using KestrelBasic.Diagnostics;

namespace Demolition.App.Hosting;

/// <summary>
/// The <c>Logging:Tags</c> setting: which tags of the tagged logger reach engine.log. A list of tag names or numbers
/// separated by commas, spaces or '|' ("sys, net", "0x40000|1", "all", "none"); by default the system and network
/// tags.
/// </summary>
public static class LogTagSetting
{
    public const string Key = "Logging:Tags";
    public const uint Default = LogHelper.SYS | LogHelper.Net;

    private static readonly Dictionary<string, uint> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["deva"] = LogHelper.DEVA,
        ["devb"] = LogHelper.DEVB,
        ["devc"] = LogHelper.DEVC,
        ["net"] = LogHelper.Net,
        ["c_hot"] = LogHelper.CLIENT_HOT,
        ["sys"] = LogHelper.SYS,
        ["all"] = LogHelper.ALLLOG,
        ["none"] = LogHelper.NOLOG,
    };

    /// <summary>The tag bits of <paramref name="value"/>; none (and the reason) when a part is neither a name nor a number.</summary>
    public static uint? Parse(string? value, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(value)) return Default;
        uint bits = 0;
        foreach (var part in value.Split([',', ' ', '|'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (s_names.TryGetValue(part, out var named)) bits |= named;
            else if (part.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                     && uint.TryParse(part.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex)) bits |= hex;
            else if (uint.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var dec)) bits |= dec;
            else
            {
                problem = $"\"{part}\" is not a log tag (deva, devb, devc, net, c_hot, sys, all, none or a number)";
                return null;
            }
        }
        return bits;
    }

    /// <summary>Names the tags and switches on those of the setting (the default when it is bad, reported on <paramref name="error"/>).</summary>
    public static void Apply(string? value, TextWriter error)
    {
        var bits = Parse(value, out var problem);
        if (bits == null) error.WriteLine($"demolition: setting {Key} = \"{value}\": {problem}; the system and network tags are used");
        LogHelper.NameTags();
        XDebug.SetLogActive(bits ?? Default);
    }
}
