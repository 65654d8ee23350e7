/*
 * Chooses whether a light has a direction or lights everything evenly.
 */
namespace Demolition.Engine.Rendering;

public enum LightKind
{
    Directional,
    Ambient,
}
