using Halvex.Core;
using Halvex.Graphics;
using Halvex.Rendering;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// One of a caster's own visible opaque surfaces, redrawn by the shadow pass to remove or composite the
/// shadow its stencil holds there: a sub-mesh of the renderer, or (for a mesh level of detail) a proxy mesh.
/// </summary>
public readonly struct CasterCancellationDraw : IEquatable<CasterCancellationDraw>
{
    public CasterCancellationDraw(Renderer renderer, int submesh, int proxyIndex)
    {
        Renderer = renderer;
        Submesh = submesh;
        ProxyIndex = proxyIndex;
    }

    public Renderer Renderer { get; }

    public int Submesh { get; }

    /// <summary>-1: draw the renderer's own mesh; otherwise an index into the proxy draw list.</summary>
    public int ProxyIndex { get; }

    /// <summary>The renderer still exists, and for a proxy draw the proxy mesh too.</summary>
    public bool IsValid(IReadOnlyList<CancellationProxyDraw> proxies)
    {
        if (!HalvexObject.Alive(Renderer))
        {
            return false;
        }

        if (ProxyIndex < 0)
        {
            return HalvexObject.Alive(Renderer.DrawnMesh);
        }

        return (uint)ProxyIndex < (uint)proxies.Count && HalvexObject.Alive(proxies[ProxyIndex].Proxy);
    }

    /// <summary>Draws the surface with one pass of <paramref name="material"/>; callers skip invalid draws.</summary>
    public void Draw(CommandList commands, IReadOnlyList<CancellationProxyDraw> proxies, Material material, int pass)
    {
        if (ProxyIndex < 0)
        {
            var mesh = Renderer.DrawnMesh!;
            if ((uint)Submesh >= (uint)mesh.SubMeshCount)
            {
                return;
            }

            // A skinned caster's surface is where its skinned vertices are, not its bind pose: cancel there.
            if (Renderer is SkinnedMeshRenderer skinned)
            {
                skinned.UpdateGpuSkinning(commands);
                if (skinned.GetSkinnedVertexBuffer() is { } skinnedVertices)
                {
                    commands.DrawMesh(mesh, skinnedVertices, Renderer.LocalToWorldMatrix, material, Submesh, pass);
                    return;
                }
            }

            commands.DrawMesh(mesh, Renderer.LocalToWorldMatrix, material, Submesh, pass);
            return;
        }

        var proxy = proxies[ProxyIndex];
        if ((uint)Submesh < (uint)proxy.Proxy.SubMeshCount)
        {
            commands.DrawMesh(proxy.Proxy, proxy.LocalToWorld, material, Submesh, pass);
        }
    }

    public bool Equals(CasterCancellationDraw other) =>
        ReferenceEquals(Renderer, other.Renderer) && Submesh == other.Submesh && ProxyIndex == other.ProxyIndex;

    public override bool Equals(object? obj) => obj is CasterCancellationDraw other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Renderer, Submesh, ProxyIndex);

    public override string ToString() => $"{Renderer?.Name} sub-mesh {Submesh}" + (ProxyIndex >= 0 ? $" proxy {ProxyIndex}" : string.Empty);

    public static bool operator ==(CasterCancellationDraw left, CasterCancellationDraw right) => left.Equals(right);

    public static bool operator !=(CasterCancellationDraw left, CasterCancellationDraw right) => !left.Equals(right);
}
