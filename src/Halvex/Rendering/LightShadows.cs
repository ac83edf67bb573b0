/*
 * Chooses a light's shadow kind; new lights start with Hard, not None.
 */
namespace Halvex.Rendering;

public enum LightShadows
{
    None,
    Hard,
    Soft,
}
