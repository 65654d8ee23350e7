using System.Text.Json.Serialization;

namespace KestrelBasic.AD;

/// <summary>
/// A network's configuration: its ad unit identifiers per format, packaged with the game under the network's name
/// + "Config_Android". Subclasses add the network's own settings.
/// </summary>
public abstract class ADConfig
{
    /// <summary>The entries of one format, or none when the network has no list for it.</summary>
    public abstract IReadOnlyList<ADStruct>? GetADInfo(ADType type);

    /// <summary>One ad unit of the network.</summary>
    public class ADStruct
    {
        public string adUnitId = "";

        /// <summary>Run-time mark (never stored): a unit made from this entry is live; cleared when it unloads.</summary>
        [JsonIgnore]
        public bool used;
    }
}
