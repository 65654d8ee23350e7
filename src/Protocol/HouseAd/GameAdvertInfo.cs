using KestrelBasic.Common;

namespace KestrelBasic.AD.KestrelAD;

/// <summary>One promotion: its ad slot, its image and the link opened when it is chosen.</summary>
public sealed class GameAdvertInfo : JsonMessage
{
    public int ClientType;
    public string? ImgUrl;
    public string? LinkUrl;
}
