using Halvex.Mathematics;
using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>GL internal formats and pixel transfer formats of the engine's texture formats.</summary>
internal static class GlFormats
{
    /// <summary>
    /// Internal is how GL stores the texture; Format and Type describe pixels in client memory, and
    /// BytesPerPixel must match that pair. RGBA with HalfFloat is 4 channels x 2 bytes = 8, while
    /// packed types hold the whole pixel in one 32-bit word: 10+10+10+2 bits = 4 bytes. IsInteger
    /// marks formats that need an integer transfer format such as RedInteger; GL rejects a mix of
    /// integer and non-integer.
    /// </summary>
    internal readonly record struct Info(GLEnum Internal, GLEnum Format, GLEnum Type, int BytesPerPixel, bool IsInteger = false);

    public static Info Color(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.RGBA8 => new(GLEnum.Rgba8, GLEnum.Rgba, GLEnum.UnsignedByte, 4),
        RenderTextureFormat.RGBA16F => new(GLEnum.Rgba16f, GLEnum.Rgba, GLEnum.HalfFloat, 8),
        RenderTextureFormat.RGBA32F => new(GLEnum.Rgba32f, GLEnum.Rgba, GLEnum.Float, 16),
        RenderTextureFormat.R8 => new(GLEnum.R8, GLEnum.Red, GLEnum.UnsignedByte, 1),
        RenderTextureFormat.RG8 => new(GLEnum.RG8, GLEnum.RG, GLEnum.UnsignedByte, 2),
        RenderTextureFormat.R16F => new(GLEnum.R16f, GLEnum.Red, GLEnum.HalfFloat, 2),
        RenderTextureFormat.RG16F => new(GLEnum.RG16f, GLEnum.RG, GLEnum.HalfFloat, 4),
        RenderTextureFormat.R32F => new(GLEnum.R32f, GLEnum.Red, GLEnum.Float, 4),
        RenderTextureFormat.RG32F => new(GLEnum.RG32f, GLEnum.RG, GLEnum.Float, 8),
        RenderTextureFormat.R32UI => new(GLEnum.R32ui, GLEnum.RedInteger, GLEnum.UnsignedInt, 4, true),
        RenderTextureFormat.RGB10A2 => new(GLEnum.Rgb10A2, GLEnum.Rgba, GLEnum.UnsignedInt2101010Rev, 4),
        RenderTextureFormat.R11G11B10F => new(GLEnum.R11fG11fB10f, GLEnum.Rgb, GLEnum.UnsignedInt10f11f11fRev, 4),
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Not a colour format."),
    };

    public static Info Texture(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => new(GLEnum.Rgba8, GLEnum.Rgba, GLEnum.UnsignedByte, 4),
        TextureFormat.SRGBA32 => new(GLEnum.Srgb8Alpha8, GLEnum.Rgba, GLEnum.UnsignedByte, 4),
        TextureFormat.R8 => new(GLEnum.R8, GLEnum.Red, GLEnum.UnsignedByte, 1),
        TextureFormat.RG16 => new(GLEnum.RG8, GLEnum.RG, GLEnum.UnsignedByte, 2),
        TextureFormat.RHalf => new(GLEnum.R16f, GLEnum.Red, GLEnum.HalfFloat, 2),
        TextureFormat.RGHalf => new(GLEnum.RG16f, GLEnum.RG, GLEnum.HalfFloat, 4),
        TextureFormat.RGBAHalf => new(GLEnum.Rgba16f, GLEnum.Rgba, GLEnum.HalfFloat, 8),
        TextureFormat.RFloat => new(GLEnum.R32f, GLEnum.Red, GLEnum.Float, 4),
        TextureFormat.RGFloat => new(GLEnum.RG32f, GLEnum.RG, GLEnum.Float, 8),
        TextureFormat.RGBAFloat => new(GLEnum.Rgba32f, GLEnum.Rgba, GLEnum.Float, 16),
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format."),
    };

    /// <summary>
    /// Gives only the sized storage format, with no transfer layout. D24S8 and D32FS8 map to
    /// combined formats that carry stencil bits in the same texture.
    /// </summary>
    public static GLEnum Depth(DepthStencilFormat format) => format switch
    {
        DepthStencilFormat.D16 => GLEnum.DepthComponent16,
        DepthStencilFormat.D24S8 => GLEnum.Depth24Stencil8,
        DepthStencilFormat.D32F => GLEnum.DepthComponent32f,
        DepthStencilFormat.D32FS8 => GLEnum.Depth32fStencil8,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Not a depth format."),
    };

    /// <summary>
    /// Serves both the depth test and the stencil test. Values not listed give Always, so the test
    /// passes.
    /// </summary>
    public static GLEnum Compare(CompareFunction f) => f switch
    {
        CompareFunction.Never => GLEnum.Never,
        CompareFunction.Less => GLEnum.Less,
        CompareFunction.Equal => GLEnum.Equal,
        CompareFunction.LessEqual => GLEnum.Lequal,
        CompareFunction.Greater => GLEnum.Greater,
        CompareFunction.NotEqual => GLEnum.Notequal,
        CompareFunction.GreaterEqual => GLEnum.Gequal,
        _ => GLEnum.Always,
    };

    /// <summary>
    /// The saturating operations stop at the limits and the wrapping ones roll over: with 8 stencil
    /// bits, incrementing 255 gives 255 with Incr and 0 with IncrWrap. Values not listed leave the
    /// stencil unchanged.
    /// </summary>
    public static GLEnum Stencil(StencilOp op) => op switch
    {
        StencilOp.Zero => GLEnum.Zero,
        StencilOp.Replace => GLEnum.Replace,
        StencilOp.IncrementSaturate => GLEnum.Incr,
        StencilOp.DecrementSaturate => GLEnum.Decr,
        StencilOp.Invert => GLEnum.Invert,
        StencilOp.IncrementWrap => GLEnum.IncrWrap,
        StencilOp.DecrementWrap => GLEnum.DecrWrap,
        _ => GLEnum.Keep,
    };

    /// <summary>
    /// Values not listed end up as OneMinusSrcAlpha, the usual destination factor for alpha
    /// blending.
    /// </summary>
    public static GLEnum Blend(BlendFactor f) => f switch
    {
        BlendFactor.Zero => GLEnum.Zero,
        BlendFactor.One => GLEnum.One,
        BlendFactor.DstColor => GLEnum.DstColor,
        BlendFactor.SrcColor => GLEnum.SrcColor,
        BlendFactor.OneMinusDstColor => GLEnum.OneMinusDstColor,
        BlendFactor.SrcAlpha => GLEnum.SrcAlpha,
        BlendFactor.OneMinusSrcColor => GLEnum.OneMinusSrcColor,
        BlendFactor.DstAlpha => GLEnum.DstAlpha,
        BlendFactor.OneMinusDstAlpha => GLEnum.OneMinusDstAlpha,
        BlendFactor.SrcAlphaSaturate => GLEnum.SrcAlphaSaturate,
        _ => GLEnum.OneMinusSrcAlpha,
    };

    /// <summary>
    /// Subtract computes source minus destination and ReverseSubtract the opposite. Min and Max
    /// ignore the blend factors in GL.
    /// </summary>
    public static GLEnum Equation(BlendOp op) => op switch
    {
        BlendOp.Subtract => GLEnum.FuncSubtract,
        BlendOp.ReverseSubtract => GLEnum.FuncReverseSubtract,
        BlendOp.Min => GLEnum.Min,
        BlendOp.Max => GLEnum.Max,
        _ => GLEnum.FuncAdd,
    };

    public static GLEnum Primitive(MeshTopology topology) => topology switch
    {
        MeshTopology.Lines => GLEnum.Lines,
        MeshTopology.LineStrip => GLEnum.LineStrip,
        MeshTopology.Points => GLEnum.Points,
        _ => GLEnum.Triangles,
    };
}
