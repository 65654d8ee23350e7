using KestrelBasic.Common;

namespace KestrelGame.Base;

/// <summary>A base for game records: the game kind, a type and this machine's identifier.</summary>
public abstract class DataBase : JsonMessage
{
    public int KindID;
    public int TypeID;
    public string Machine;

    protected DataBase()
    {
        KindID = 1;
        TypeID = 1;
        Machine = CommonTool.GetMachineID();
    }
}
