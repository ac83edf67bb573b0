/*
 * Selects a pass's handling; the graph binds attachments for Raster only.
 */
namespace Quor.Graph;

public enum PassKind
{
    Raster,
    Compute,
    Unsafe,
}
