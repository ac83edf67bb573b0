/*
 * Carries one atlas frame's texture handles to the passes that sample them, in two steps. While a
 * pass is being built, UseTextures declares its reads; when the pass executes, SetGlobals resolves
 * the same handles through the graph context and binds them as shader globals. Both skip invalid
 * handles, so callers need no special case for a partly recorded frame.
 */
using Halvex.Graphics;
using Quor.Graph;

namespace Kestrune.Runtime.Rendering;

/// <summary>The render-graph textures of one atlas frame; a layer that was not recorded stays invalid.</summary>
public readonly record struct CasterAtlasTextures(
    TextureHandle Depth,
    TextureHandle Transmittance,
    TextureHandle Coverage,
    TextureHandle CoverageDepth)
{
    /// <summary>
    /// Resolved once at type initialisation, so binding passes an integer id; each string must
    /// match the name the shaders declare.
    /// </summary>
    public static readonly int DepthId = Shader.PropertyToId("_CasterAtlasDepth");
    public static readonly int TransmittanceId = Shader.PropertyToId("_CasterAtlasTransmittance");
    public static readonly int CoverageId = Shader.PropertyToId("_CasterAtlasCoverage");
    public static readonly int CoverageDepthId = Shader.PropertyToId("_CasterAtlasCoverageDepth");

    public static CasterAtlasTextures None => new(TextureHandle.Null, TextureHandle.Null, TextureHandle.Null, TextureHandle.Null);

    /// <summary>
    /// Depth alone decides this: a value with depth but no transmittance or coverage still counts
    /// as valid.
    /// </summary>
    public bool IsValid => Depth.IsValid;

    /// <summary>Declares every recorded layer as read by the pass being built.</summary>
    public void UseTextures<TData>(RenderGraphBuilder<TData> builder)
        where TData : class, new()
    {
        ArgumentNullException.ThrowIfNull(builder);
        Use(builder, Depth);
        Use(builder, Transmittance);
        Use(builder, Coverage);
        Use(builder, CoverageDepth);
    }

    /// <summary>Binds every recorded layer to its global name.</summary>
    public void SetGlobals(CommandList commands, RasterGraphContext context)
    {
        ArgumentNullException.ThrowIfNull(commands);
        ArgumentNullException.ThrowIfNull(context);
        Bind(commands, context, Depth, DepthId);
        Bind(commands, context, Transmittance, TransmittanceId);
        Bind(commands, context, Coverage, CoverageId);
        Bind(commands, context, CoverageDepth, CoverageDepthId);
    }

    private static void Use<TData>(RenderGraphBuilder<TData> builder, TextureHandle handle)
        where TData : class, new()
    {
        if (handle.IsValid)
        {
            builder.UseTexture(handle);
        }
    }

    private static void Bind(CommandList commands, RasterGraphContext context, TextureHandle handle, int id)
    {
        // An invalid layer is skipped, not cleared, so its global keeps whatever was bound before.
        if (handle.IsValid)
        {
            commands.SetGlobalTexture(id, context.GetTexture(handle));
        }
    }
}
