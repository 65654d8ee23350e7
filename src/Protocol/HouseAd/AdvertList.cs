using KestrelBasic.Common;

namespace KestrelBasic.AD.KestrelAD;

/// <summary>The house-ad catalogue reply: the promotions in the service's order.</summary>
public sealed class AdvertList : JsonMessage
{
    public List<GameAdvertInfo>? list;
}
