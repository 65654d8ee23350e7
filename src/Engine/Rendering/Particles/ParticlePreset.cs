namespace Demolition.Engine.Rendering;

public enum ParticlePreset
{
    /// <summary>Big soft grey puffs that rise, swell and fade.</summary>
    Smoke,
    /// <summary>Small brown-grey grains thrown out and falling.</summary>
    Dust,
    /// <summary>Short-lived bright sparks, fast, falling under gravity.</summary>
    Sparks,
}
