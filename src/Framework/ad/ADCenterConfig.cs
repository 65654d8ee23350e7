using System.Text.Json;

namespace KestrelBasic.AD;

/// <summary>
/// The placement configuration: the ads the game may use (an ad unit identifier of a network under a small id) and
/// the placement rules (a rule id, the ads that can serve it in load order, and a cool-down in seconds).
/// JSON: <c>{"ADInfo":[{"Id":1,"ADMgrType":0,"ADId":"..."}],"RuleInfo":[{"Id":1,"Ads":[1],"PlayDur":30}]}</c>;
/// an absent key keeps the field's default.
/// </summary>
public sealed class ADCenterConfig
{
    public List<ADStruct> ADInfo = new();
    public List<RuleStruct> RuleInfo = new();

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Takes over the two lists of <paramref name="d"/>.</summary>
    public void SetValue(ADCenterConfig d)
    {
        ADInfo = d.ADInfo;
        RuleInfo = d.RuleInfo;
    }

    /// <summary>
    /// Parses a placement document. Null entries and null lists read as absent. Text that is not such a document
    /// gives none and the reason in <paramref name="error"/>.
    /// </summary>
    public static ADCenterConfig? Parse(string text, out string? error)
    {
        error = null;
        ADCenterConfig? cfg;
        try { cfg = JsonSerializer.Deserialize<ADCenterConfig>(text, s_json); }
        catch (JsonException e) { error = e.Message; return null; }
        catch (NotSupportedException e) { error = e.Message; return null; }
        if (cfg == null) { error = "the document is null"; return null; }
        cfg.ADInfo = cfg.ADInfo?.Where(a => a != null).ToList() ?? new();
        cfg.RuleInfo = cfg.RuleInfo?.Where(r => r != null).ToList() ?? new();
        foreach (var a in cfg.ADInfo) a.ADId ??= "";
        foreach (var r in cfg.RuleInfo) r.Ads ??= new();
        return cfg;
    }

    public sealed class ADStruct
    {
        /// <summary>The ad's id in this configuration; rules name ads by it.</summary>
        public int Id;
        /// <summary>The network, an <see cref="KestrelBasic.AD.ADMgrType"/> value.</summary>
        public int ADMgrType;
        /// <summary>The ad unit identifier; the network's configuration gives its format.</summary>
        public string ADId = "";
    }

    public sealed class RuleStruct
    {
        public int Id;
        public List<int> Ads = new();
        /// <summary>Cool-down in seconds after each play.</summary>
        public float PlayDur;
    }
}
