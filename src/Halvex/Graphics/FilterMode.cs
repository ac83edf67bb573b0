/*
 * Names three filter choices, numbered 0 to 2 in declaration order.
 */
namespace Halvex.Graphics;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
