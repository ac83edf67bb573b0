using Halvex.Core;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Mathematics;
using Halvex.Rendering;
using Kestrune.Runtime.Discovery;

namespace Kestrune.Runtime.Rendering;

// Caster cancellation: which of a caster's surfaces can be redrawn to remove the shadow it throws on itself,
// and which receiver surfaces a tinted shadow can land on.
public sealed partial class StencilShadowRenderPass
{
    private static readonly int ZWriteId = Shader.PropertyToId("_ZWrite");
    private static readonly int CullId = Shader.PropertyToId("_Cull");
    private static readonly int AlphaClipId = Shader.PropertyToId("_AlphaClip");
    private static readonly int SurfaceId = Shader.PropertyToId("_Surface");

    /// <summary>
    /// True for materials that draw opaque depth the conventional way (opaque queue, depth writes, back
    /// faces culled, no alpha clip), so redrawing the surface with a depth-equal test finds exactly the
    /// pixels the material drew.
    /// </summary>
    public static bool IsConventionalOpaqueDepthMaterial(Material? material) =>
        HalvexObject.Alive(material) && material!.Shader is not null && HasConventionalOpaqueDepthState(material);

    /// <summary>The renderer can be redrawn for this camera: it exists, is drawn (not forced off or shadows
    /// only) and its layer is in the culling mask.</summary>
    public static bool CanDrawCasterCancellation(Renderer? renderer, int layer, int cullingMask) =>
        HalvexObject.Alive(renderer) && renderer!.Enabled && !renderer.ForceRenderingOff
        && renderer.ShadowCastingMode != ShadowCastingMode.ShadowsOnly && (cullingMask & (1 << (layer & 31))) != 0;

    public static bool CanDrawCasterCancellation(Renderer? renderer, Camera? camera) =>
        HalvexObject.Alive(renderer) && HalvexObject.Alive(camera) && CanDrawCasterCancellation(renderer, renderer!.GameObject.Layer, camera!.CullingMask);

    public static bool IsTriangleSubmeshForCancellation(Mesh? mesh, int submesh) =>
        HalvexObject.Alive(mesh) && submesh >= 0 && submesh < mesh!.SubMeshCount && mesh.SubMeshes[submesh].Topology == MeshTopology.Triangles;

    /// <summary>
    /// Adds the cancellation draws of a caster and returns their range: its own visible surfaces, plus those
    /// of dormant members of its LOD group whose levels the camera shows but which do not cast. Nothing for a
    /// caster outside the view (its volume may still reach it).
    /// </summary>
    internal IndexRange AddCasterCancellationDraws(ShadowCasterRecord record, in Bounds bounds, int cullingMask)
    {
        var start = casterCancellationDraws.Count;
        if (!IntersectsFrustum(frustumPlanes, bounds))
        {
            return new IndexRange(start, 0);
        }

        if (record.IsLodLevelDrawn(captureStamp))
        {
            AddSurfaceCancellationDraws(record, cullingMask);
        }

        var group = record.LodGroup;
        if (group is not null && captureStamp.Matches(group.SelectionStamp))
        {
            var levels = group.DrawnMask & ~group.CastMask;
            if (levels != 0)
            {
                var members = group.Members;
                for (var i = 0; i < members.Count; i++)
                {
                    var member = members[i];
                    if (!ReferenceEquals(member, record) && (member.LodLevelMask & levels) != 0
                        && (member.LodLevelMask & group.CastMask) == 0 && member.IsLodDormant(captureStamp))
                    {
                        AddSurfaceCancellationDraws(member, cullingMask);
                    }
                }
            }
        }

        return new IndexRange(start, casterCancellationDraws.Count - start);
    }

    /// <summary>
    /// The surface groups whose light-space box can receive the caster's shadow, appended to the partial
    /// surface group list; returns their range there.
    /// </summary>
    internal IndexRange AddOverlappingSurfaceGroups(in LightSpaceProjection lightSpace, in Bounds casterBounds)
    {
        if (surfaceGroupBoxes.Count != surfaceGroups.Count)
        {
            surfaceGroupBoxes.Clear();
            for (var i = 0; i < surfaceGroups.Count; i++)
            {
                surfaceGroupBoxes.Add(lightSpace.GetBox(surfaceGroups[i].Bounds));
            }
        }

        var start = partialSurfaceGroups.Count;
        var caster = lightSpace.GetBox(casterBounds);
        for (var i = 0; i < surfaceGroupBoxes.Count; i++)
        {
            if (surfaceGroupBoxes[i].CanReceiveFrom(caster))
            {
                partialSurfaceGroups.Add(i);
            }
        }

        return new IndexRange(start, partialSurfaceGroups.Count - start);
    }

    private void AddSurfaceCancellationDraws(ShadowCasterRecord record, int cullingMask)
    {
        if (!HalvexObject.Alive(record.SourceMesh) || !CanDrawCasterCancellation(record.Renderer, record.Layer, cullingMask))
        {
            return;
        }

        var meshLod = record.GetDrawnMeshLod(captureStamp);
        var start = casterCancellationDraws.Count;
        var looked = AddCancellableSubmeshDraws(record);
        if (meshLod == 0)
        {
            return;
        }

        // A mesh level other than the first draws other triangles than sub-mesh redraws would: it is
        // cancelled with the level's proxy, and only when every sub-mesh could be cancelled.
        var added = casterCancellationDraws.Count - start;
        casterCancellationDraws.RemoveRange(start, added);
        if (!record.IsSkinned && added > 0 && added == looked && lodProxies is not null
            && lodProxies.TryGet(record.SourceMesh, meshLod, out var proxy))
        {
            casterCancellationDraws.Add(new CasterCancellationDraw(record.Renderer, 0, cancellationProxyDraws.Count));
            cancellationProxyDraws.Add(new CancellationProxyDraw(proxy, record.GetLocalToWorld(captureStamp)));
        }
    }

    // Returns how many triangle sub-meshes were looked at (the cancellable ones were added as draws).
    private int AddCancellableSubmeshDraws(ShadowCasterRecord record)
    {
        var mesh = record.SourceMesh;
        var subMeshes = mesh.SubMeshes;
        if (selection.TryGetClassification(record, out var classification) && classification.CancellationKnown)
        {
            var mask = classification.CancellableSubmeshes;
            while (mask != 0)
            {
                var i = System.Numerics.BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                casterCancellationDraws.Add(new CasterCancellationDraw(record.Renderer, i, -1));
            }

            if (record.MeshLodCount <= 1)
            {
                return 0;
            }

            var triangles = 0;
            for (var s = 0; s < subMeshes.Length; s++)
            {
                triangles += subMeshes[s].Topology == MeshTopology.Triangles ? 1 : 0;
            }

            return triangles;
        }

        var materials = record.Renderer.SharedMaterials;
        if (materials.Length == 0)
        {
            return 0;
        }

        casterMaterials.Clear();
        foreach (var m in materials)
        {
            casterMaterials.Add(m);
        }

        var n = 0;
        for (var s = 0; s < subMeshes.Length; s++)
        {
            if (subMeshes[s].Topology != MeshTopology.Triangles)
            {
                continue;
            }

            n++;
            var material = casterMaterials[Math.Min(s, casterMaterials.Count - 1)];
            if (HalvexObject.Alive(material) && IsCancellationMaterial(material!))
            {
                casterCancellationDraws.Add(new CasterCancellationDraw(record.Renderer, s, -1));
            }
        }

        casterMaterials.Clear();
        return n;
    }

    // Cached per frame by material identity: many casters share a few materials.
    private bool IsCancellationMaterial(Material material)
    {
        var id = material.GetObjectId();
        if (!cancellationMaterials.TryGetValue(id, out var result))
        {
            result = IsConventionalOpaqueDepthMaterial(material);
            cancellationMaterials.Add(id, result);
        }

        return result;
    }

    private static bool HasConventionalOpaqueDepthState(Material material)
    {
        if (material.RenderQueue >= RenderQueues.AlphaTest)
        {
            return false;
        }

        if (MaterialPropertyPresence.Has(material, ZWriteId) && !(material.GetFloat(ZWriteId) > 0.5f))
        {
            return false;
        }

        if (MaterialPropertyPresence.Has(material, CullId) && Math.Round(material.GetFloat(CullId), MidpointRounding.ToEven) != 2.0)
        {
            return false;
        }

        if (MaterialPropertyPresence.Has(material, AlphaClipId) && !(material.GetFloat(AlphaClipId) < 0.5f))
        {
            return false;
        }

        return !MaterialPropertyPresence.Has(material, SurfaceId) || material.GetFloat(SurfaceId) < 0.5f;
    }
}
