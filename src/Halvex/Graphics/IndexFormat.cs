/*
 * Selects 16-bit or 32-bit mesh indices; UInt16 is the zero default.
 */
namespace Halvex.Graphics;

public enum IndexFormat
{
    UInt16,
    UInt32,
}
