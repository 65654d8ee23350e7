using KestrelBasic.Common;

namespace KestrelGame.Net;

/// <summary>The country the service confirmed (reply 20007).</summary>
public sealed class CountryBack : JsonMessage
{
    public int KindID;
    public string? Machine;
    public int CountryID;
}
