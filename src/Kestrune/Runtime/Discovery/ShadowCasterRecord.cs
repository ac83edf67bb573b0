using System.Numerics;
using Halvex.Core;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Runtime.Rendering;

namespace Kestrune.Runtime.Discovery;

/// <summary>
/// The long-lived blackboard of one caster renderer, shared by the whole system. The registry fills its
/// identity and LOD membership; each camera capture stores eligibility, bounds, matrix and mesh levels; the
/// caster selection, the render pass and the GPU backend store their per-frame results. Writers stamp
/// instead of clearing: a captured value is valid only while its stamp equals the writer's current one.
/// A record never changes mesh: a renderer that draws another mesh gets a new record.
/// </summary>
public sealed class ShadowCasterRecord
{
    private readonly GameObject sceneObject;
    private float meshLodSlope;
    private float meshLodBias;

    public ShadowCasterRecord(Renderer renderer, Mesh sourceMesh)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(sourceMesh);
        sceneObject = renderer.GameObject;
        Renderer = renderer;
        RendererId = HalvexObjectId.Of(renderer);
        SourceMesh = sourceMesh;
        SkinnedRenderer = renderer as SkinnedMeshRenderer;
        MeshLodCount = 1;
    }

    public GameObject SceneObject => sceneObject;

    public Renderer Renderer { get; }

    public HalvexObjectId RendererId { get; }

    /// <summary>The shared mesh the renderer drew when the record was made.</summary>
    public Mesh SourceMesh { get; }

    public SkinnedMeshRenderer? SkinnedRenderer { get; }

    public bool IsSkinned => SkinnedRenderer is not null;

    /// <summary>The LOD group the renderer belongs to, or null; rewritten by every scan.</summary>
    public ShadowCasterLodGroup? LodGroup { get; private set; }

    /// <summary>Bit i set: level i of <see cref="LodGroup"/> lists this renderer; 0 without a group.</summary>
    public int LodLevelMask { get; private set; }

    /// <summary>Mesh levels of detail of <see cref="SourceMesh"/>, at least 1.</summary>
    public int MeshLodCount { get; private set; }

    /// <summary>Slope of the mesh's level curve; meaningful only with two or more mesh levels.</summary>
    public float MeshLodSlope => meshLodSlope;

    /// <summary>Bias of the mesh's level curve; meaningful only with two or more mesh levels.</summary>
    public float MeshLodBias => meshLodBias;

    /// <summary>Why the GPU backend handed this caster to the CPU backend (written by the GPU backend).</summary>
    public GpuFallbackReason GpuFallbackReason { get; set; }

    public Stamp CaptureStamp { get; private set; }

    /// <summary>The caster casts in the capture of <see cref="CaptureStamp"/>.</summary>
    public bool CapturedEligible { get; private set; }

    /// <summary>The renderer itself was eligible, but its LOD level does not cast in that capture.</summary>
    public bool CapturedLodDormant { get; private set; }

    /// <summary>World bounds at capture; all zero when not eligible.</summary>
    public Bounds CapturedBounds { get; private set; }

    /// <summary>Local-to-world matrix at capture; all zero when not eligible.</summary>
    public Matrix4x4 CapturedLocalToWorld { get; private set; }

    /// <summary>The mesh level the shadow volume is built from.</summary>
    public int CapturedMeshLod { get; private set; }

    /// <summary>The mesh level the camera draws (what self-shadow cancellation must redraw).</summary>
    public int CapturedDrawnMeshLod { get; private set; }

    /// <summary>Classification stamp of the caster selection; <see cref="Classification"/> is valid while it is current.</summary>
    public Stamp ClassificationStamp { get; set; }

    /// <summary>What the caster's materials make of it (written by the caster selection).</summary>
    public CasterClassification Classification { get; set; }

    /// <summary>Kind stamp of the caster selection; <see cref="Kind"/> is valid while it is current.</summary>
    public Stamp KindStamp { get; set; }

    /// <summary>How the caster casts this frame (written by the caster selection).</summary>
    public CasterShadowKind Kind { get; set; }

    /// <summary>Written by the render pass when it gathered this caster's per-frame data.</summary>
    public Stamp FrameDataStamp { get; set; }

    /// <summary>This caster's range of the render pass's cancellation draws; valid while <see cref="FrameDataStamp"/> is current.</summary>
    public IndexRange CancellationDraws { get; set; }

    /// <summary>The layer of the renderer's scene object.</summary>
    public int Layer => sceneObject.Layer;

    public void SetLodMembership(ShadowCasterLodGroup? group, int levelMask)
    {
        LodGroup = group;
        LodLevelMask = group is not null ? levelMask : 0;
    }

    /// <summary>Re-reads the mesh's level count and, with two or more levels, its selection curve.</summary>
    public void RefreshMeshLods()
    {
        var count = HalvexObject.Alive(SourceMesh) ? SourceMesh.LodCount : 1;
        if (count < 2)
        {
            MeshLodCount = 1;
            return;
        }

        MeshLodCount = count;
        meshLodSlope = SourceMesh.LodSelectionSlope;
        meshLodBias = SourceMesh.LodSelectionBias;
    }

    /// <summary>
    /// The live test: a live, enabled renderer on an active scene object that casts shadows (on, two-sided
    /// or shadows only), on a layer of <paramref name="layerMask"/>, with its mesh still alive.
    /// </summary>
    public bool IsEligible(int layerMask) =>
        HalvexObject.Alive(Renderer)
        && Renderer.Enabled
        && HalvexObject.Alive(sceneObject)
        && sceneObject.ActiveInHierarchy
        && Renderer.ShadowCastingMode != ShadowCastingMode.Off
        && (layerMask & (1 << (sceneObject.Layer & 31))) != 0
        && HalvexObject.Alive(SourceMesh);

    /// <summary>Stores this capture's eligibility, bounds and matrix; mesh levels are reset to 0.</summary>
    public void Capture(Stamp stamp, int layerMask)
    {
        CaptureStamp = stamp;
        if (IsEligible(layerMask))
        {
            var group = LodGroup;
            if (group is not null && stamp.Matches(group.SelectionStamp))
            {
                var casting = (group.CastMask & LodLevelMask) != 0;
                CapturedEligible = casting;
                CapturedLodDormant = !casting;
                CapturedBounds = casting ? Renderer.Bounds : default;
            }
            else
            {
                CapturedEligible = true;
                CapturedLodDormant = false;
                CapturedBounds = Renderer.Bounds;
            }
        }
        else
        {
            CapturedEligible = false;
            CapturedLodDormant = false;
            CapturedBounds = default;
        }

        CapturedLocalToWorld = CapturedEligible ? Renderer.LocalToWorldMatrix : default;
        CapturedMeshLod = 0;
        CapturedDrawnMeshLod = 0;
    }

    /// <summary>
    /// <see cref="Capture"/>, then the mesh level the camera of <paramref name="view"/> draws. The volume follows
    /// it in <see cref="ShadowLodMode.MatchCamera"/>; in <see cref="ShadowLodMode.Lod0"/> it keeps level 0.
    /// A dormant caster still gets its drawn level, since the camera may still show it.
    /// </summary>
    public void CaptureForView(Stamp stamp, int layerMask, in LodCameraView view)
    {
        Capture(stamp, layerMask);
        if (MeshLodCount < 2)
        {
            return;
        }

        Bounds bounds;
        if (CapturedEligible)
        {
            bounds = CapturedBounds;
        }
        else if (CapturedLodDormant)
        {
            bounds = Renderer.Bounds;
        }
        else
        {
            return;
        }

        var level = view.SelectMeshLod(bounds, MeshLodCount, meshLodSlope, meshLodBias, Renderer.MeshLodSelectionBias, Renderer.ForceMeshLod);
        CapturedDrawnMeshLod = level;
        if (CapturedEligible && view.Mode == ShadowLodMode.MatchCamera)
        {
            CapturedMeshLod = level;
        }
    }

    /// <summary>Eligibility as captured under <paramref name="stamp"/>, or the live test when not captured then.</summary>
    public bool IsEligibleAt(Stamp stamp, int layerMask) =>
        stamp.Matches(CaptureStamp) ? CapturedEligible : IsEligible(layerMask);

    /// <summary>The captured matrix when captured eligible under <paramref name="stamp"/>, else the live one.</summary>
    public Matrix4x4 GetLocalToWorld(Stamp stamp) =>
        stamp.Matches(CaptureStamp) && CapturedEligible ? CapturedLocalToWorld : Renderer.LocalToWorldMatrix;

    public int GetMeshLod(Stamp stamp) => stamp.Matches(CaptureStamp) ? CapturedMeshLod : 0;

    public int GetDrawnMeshLod(Stamp stamp) => stamp.Matches(CaptureStamp) ? CapturedDrawnMeshLod : 0;

    public bool IsLodDormant(Stamp stamp) => stamp.Matches(CaptureStamp) && CapturedLodDormant;

    /// <summary>Whether the camera may be drawing this renderer's LOD level; true outside a selected group.</summary>
    public bool IsLodLevelDrawn(Stamp stamp)
    {
        var group = LodGroup;
        return group is null || !stamp.Matches(group.SelectionStamp) || (group.DrawnMask & LodLevelMask) != 0;
    }

    /// <summary>Whether this renderer's LOD level casts; true outside a selected group.</summary>
    public bool IsLodLevelCasting(Stamp stamp)
    {
        var group = LodGroup;
        return group is null || !stamp.Matches(group.SelectionStamp) || (group.CastMask & LodLevelMask) != 0;
    }

    public override string ToString() => $"caster record of '{Renderer.Name}' ({RendererId})";
}
