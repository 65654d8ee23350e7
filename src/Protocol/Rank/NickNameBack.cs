using KestrelBasic.Common;

namespace KestrelGame.Net;

/// <summary>The nickname the service confirmed (reply 20008).</summary>
public sealed class NickNameBack : JsonMessage
{
    public int KindID;
    public string? Machine;
    public string? NickName;
}
