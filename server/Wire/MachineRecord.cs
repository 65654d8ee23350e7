using KestrelBasic.Common;

namespace Demolition.Server.Wire;

/// <summary>The members every leaderboard request starts with: the game kind and the sender's machine identifier.</summary>
public abstract class MachineRecord : JsonMessage
{
    public int KindID;
    public string? Machine;
}
