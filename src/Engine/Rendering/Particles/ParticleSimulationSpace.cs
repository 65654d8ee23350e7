namespace Demolition.Engine.Rendering;

/// <summary>World: particles stay where they were born when the emitter moves. Local: they move with the emitter's node.</summary>
public enum ParticleSimulationSpace
{
    World,
    Local,
}
