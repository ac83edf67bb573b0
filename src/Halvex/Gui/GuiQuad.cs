using System.Runtime.InteropServices;

namespace Halvex.Gui;

/// <summary>
/// One batched quad as the shader reads it (std430: two vec4, two uints, padded to 48 bytes): corners in
/// window pixels (top left, bottom right; +Y down), texture coordinates at those corners, the colour as
/// sRGB-encoded RGBA8 and the <see cref="GuiQuadMode"/>.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct GuiQuad
{
    public const int Size = 48;

    public float X0;
    public float Y0;
    public float X1;
    public float Y1;
    public float U0;
    public float V0;
    public float U1;
    public float V1;
    public uint Color;
    public uint Mode;
    private uint pad0;
    private uint pad1;

    public GuiQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, uint color, GuiQuadMode mode)
    {
        X0 = x0;
        Y0 = y0;
        X1 = x1;
        Y1 = y1;
        U0 = u0;
        V0 = v0;
        U1 = u1;
        V1 = v1;
        Color = color;
        Mode = (uint)mode;
        pad0 = 0;
        pad1 = 0;
    }
}
