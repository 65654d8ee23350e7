namespace KestrelBasic.AD.KestrelAD;

/// <summary>How a play unit walks its slot's promotions.</summary>
public enum PlayMode
{
    Order = 0,
    Random = 1,
}
