/*
 * Names how a LodGroup fades between levels; groups start with None.
 */
namespace Halvex.Rendering;

public enum LodFadeMode
{
    None,
    CrossFade,
    SpeedTree,
}
