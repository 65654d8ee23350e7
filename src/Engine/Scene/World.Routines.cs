namespace Demolition.Engine.Scene;

public sealed partial class World
{
    private RoutineRunner? _routines;

    /// <summary>The routines of this world's components.</summary>
    internal RoutineRunner Routines => _routines ??= new RoutineRunner(this);
}
