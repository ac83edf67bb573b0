namespace Halvex.Graphics;

public static class DepthStencilFormatExtensions
{
    extension(DepthStencilFormat format)
    {
        /// <summary>True for formats with stencil bits (D24S8, D32FS8).</summary>
        public bool HasStencil => format is DepthStencilFormat.D24S8 or DepthStencilFormat.D32FS8;

        /// <summary>Bits of stencil the format stores.</summary>
        public int StencilBits => format.HasStencil ? 8 : 0;

        /// <summary>Bits of depth the format stores.</summary>
        public int DepthBits => format switch
        {
            DepthStencilFormat.D16 => 16,
            DepthStencilFormat.D24S8 => 24,
            DepthStencilFormat.D32F or DepthStencilFormat.D32FS8 => 32,
            _ => 0,
        };
    }
}
