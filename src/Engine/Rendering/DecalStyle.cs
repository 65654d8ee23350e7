namespace Demolition.Engine.Rendering;

public enum DecalStyle
{
    /// <summary>A filled soft-edged disc.</summary>
    Disc,
    /// <summary>A ring marker with a clear centre.</summary>
    Ring,
}
