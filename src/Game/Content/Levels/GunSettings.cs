using Demolition.Engine.Destruction;

namespace KestrelGame.Content.Levels;

/// <summary>How a level's destruction gun fires: shots per second, damaged radius (m), damage per shot, speed given to broken pieces (m/s), reach (m).</summary>
public readonly record struct GunSettings(float Rate, float Radius, float Damage, float Impulse, float Range)
{
    /// <summary>Every piece within the radius of a hit breaks (damage at the edge is half the damage, so 2 breaks strength 1).</summary>
    public static readonly GunSettings Standard = new(Rate: 10f, Radius: 0.65f, Damage: 2f, Impulse: 4f, Range: 1.5f);

    public void ApplyTo(DestructionGun gun)
    {
        gun.rate = Rate;
        gun.radius = Radius;
        gun.damage = Damage;
        gun.impulse = Impulse;
        gun.range = Range;
    }
}
