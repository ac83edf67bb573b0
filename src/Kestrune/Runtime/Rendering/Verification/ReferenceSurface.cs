using System.Numerics;
using Halvex.Graphics;

namespace Kestrune.Runtime.Rendering.Verification;

/// <summary>
/// What the reference needs of an alpha-clipped or transparent material: its base colour, a CPU copy of its
/// base texture with the texture's wrap and filter, and its cut-off. Colours are linear, as the GPU samples them.
/// </summary>
public sealed class ReferenceSurface
{
    private readonly Vector4[] texels;
    private readonly int width;
    private readonly int height;
    private readonly bool clamp;
    private readonly bool point;

    public ReferenceSurface(CasterSurfaceType type, Vector4 baseColor, float cutoff, Texture2D? texture, Vector4 scaleOffset)
    {
        Type = type;
        BaseColor = baseColor;
        Cutoff = cutoff;
        ScaleOffset = scaleOffset;
        if (texture is { IsReadable: true } && texture.Width > 0 && texture.Height > 0)
        {
            var pixels = texture.GetPixels32();
            var srgb = texture.Format == TextureFormat.SRGBA32;
            texels = new Vector4[pixels.Length];
            for (var i = 0; i < pixels.Length; i++)
            {
                var p = pixels[i];
                var c = new Vector4(p.R, p.G, p.B, p.A) / 255f;
                // The GPU decodes sRGB images to linear light when it samples them.
                texels[i] = srgb
                    ? new Vector4(Halvex.Mathematics.Color.SrgbToLinear(c.X), Halvex.Mathematics.Color.SrgbToLinear(c.Y), Halvex.Mathematics.Color.SrgbToLinear(c.Z), c.W)
                    : c;
            }

            width = texture.Width;
            height = texture.Height;
            clamp = texture.WrapMode == TextureWrapMode.Clamp;
            point = texture.FilterMode == FilterMode.Point;
        }
        else
        {
            texels = [Vector4.One];
            width = height = 1;
        }
    }

    public CasterSurfaceType Type { get; }

    public Vector4 BaseColor { get; }

    /// <summary>Alpha below this passes light (alpha-clipped surfaces only).</summary>
    public float Cutoff { get; }

    /// <summary>Texture tiling (xy) and offset (zw).</summary>
    public Vector4 ScaleOffset { get; }

    /// <summary>The surface colour at a texture coordinate: base colour x texture, filtered like the GPU.</summary>
    public Vector4 Sample(Vector2 uv)
    {
        uv = uv * new Vector2(ScaleOffset.X, ScaleOffset.Y) + new Vector2(ScaleOffset.Z, ScaleOffset.W);
        var x = uv.X * width - 0.5f;
        var y = uv.Y * height - 0.5f;
        if (point)
        {
            return BaseColor * Texel((int)MathF.Floor(x + 0.5f), (int)MathF.Floor(y + 0.5f));
        }

        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var top = Vector4.Lerp(Texel(x0, y0), Texel(x0 + 1, y0), fx);
        var bottom = Vector4.Lerp(Texel(x0, y0 + 1), Texel(x0 + 1, y0 + 1), fx);
        return BaseColor * Vector4.Lerp(top, bottom, fy);
    }

    /// <summary>
    /// Multiplies the light that passes this surface at <paramref name="uv"/> into <paramref name="transmittance"/>;
    /// false where the surface blocks all of it.
    /// </summary>
    public bool Transmit(Vector2 uv, ref Vector3 transmittance)
    {
        var c = Sample(uv);
        if (Type == CasterSurfaceType.Cutout)
        {
            return c.W < Cutoff;
        }

        var t = ShadowCasterSurfaceClassifier.GetTransmittance(new Halvex.Mathematics.Color(c.X, c.Y, c.Z, c.W));
        transmittance *= t;
        return t != Vector3.Zero;
    }

    private Vector4 Texel(int x, int y)
    {
        if (clamp)
        {
            x = Math.Clamp(x, 0, width - 1);
            y = Math.Clamp(y, 0, height - 1);
        }
        else
        {
            x = ((x % width) + width) % width;
            y = ((y % height) + height) % height;
        }

        return texels[y * width + x];
    }
}
