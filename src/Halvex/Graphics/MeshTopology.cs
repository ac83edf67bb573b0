/*
 * Lists the primitive kinds for drawing; Triangles is the zero default.
 */
namespace Halvex.Graphics;

public enum MeshTopology
{
    Triangles,
    Lines,
    LineStrip,
    Points,
}
