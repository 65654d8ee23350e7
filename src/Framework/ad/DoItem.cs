namespace KestrelBasic.AD;

/// <summary>One deferred action of a <see cref="DalayDo"/>.</summary>
public sealed class DoItem
{
    /// <summary>0: due after <see cref="int1"/> update passes; 1: due once the game clock passes <see cref="float0"/>; other values never.</summary>
    public int type;
    public Action OnDo = null!;
    /// <summary>Type 1: game-clock seconds after which the entry is due.</summary>
    public double float0;
    /// <summary>Type 0: passes counted so far.</summary>
    public int int0;
    /// <summary>Type 0: passes after which the entry is due.</summary>
    public int int1;
}
