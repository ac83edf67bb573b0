using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Scenes;

namespace Halvex.Rendering;

/// <summary>
/// What every renderer shares: enabled and forced-off flags, the shadow-casting mode, shared materials
/// (one per sub-mesh), world bounds and the local-to-world matrix.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> AllRenderers = new(256);
    private Material[] sharedMaterials = [];
    private bool registered;

    /// <summary>Every live renderer whose game object is active; the pipeline culls from this list.</summary>
    public static IReadOnlyList<Renderer> All => AllRenderers;

    public bool Enabled { get; set; } = true;

    /// <summary>Hides the renderer from cameras without touching its enabled flag.</summary>
    public bool ForceRenderingOff { get; set; }

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Shifts the mesh-level choice of this renderer (positive: coarser).</summary>
    public float MeshLodSelectionBias { get; set; }

    /// <summary>A mesh level this renderer always draws, or -1 to choose by distance.</summary>
    public int ForceMeshLod { get; set; } = -1;

    /// <summary>Materials, one per sub-mesh; extra sub-meshes reuse the last.</summary>
    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set => sharedMaterials = value ?? [];
    }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => sharedMaterials = value is null ? [] : [value];
    }

    /// <summary>Whether the camera should draw it (shadows-only renderers cast but are not drawn).</summary>
    public bool IsVisibleToCameras => Enabled && !ForceRenderingOff && IsAlive && GameObject.ActiveInHierarchy
        && ShadowCastingMode != ShadowCastingMode.ShadowsOnly;

    public Matrix4x4 LocalToWorldMatrix => Transform.LocalToWorldMatrix;

    /// <summary>The mesh drawn this frame (the baked or skinned mesh for skinned renderers).</summary>
    public abstract Meshes.Mesh? DrawnMesh { get; }

    /// <summary>World-space bounds of what the renderer draws.</summary>
    public virtual Bounds Bounds => DrawnMesh is { } mesh ? mesh.Bounds.Transform(LocalToWorldMatrix) : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>Local-space bounds of what the renderer draws.</summary>
    public virtual Bounds LocalBounds => DrawnMesh?.Bounds ?? default;

    /// <summary>The mesh level this renderer is drawn with this frame; chosen by the pipeline per camera.</summary>
    public int DrawnMeshLod { get; set; }

    /// <summary>Material of a sub-mesh, following the last-material rule.</summary>
    public Material? GetMaterial(int subMesh) =>
        sharedMaterials.Length == 0 ? null : sharedMaterials[Math.Min(subMesh, sharedMaterials.Length - 1)];

    protected internal override void OnAttached()
    {
        if (GameObject.ActiveInHierarchy)
        {
            Register();
        }
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active)
        {
            Register();
        }
        else
        {
            Unregister();
        }
    }

    protected override void OnComponentDestroyed() => Unregister();

    private void Register()
    {
        if (!registered)
        {
            registered = true;
            AllRenderers.Add(this);
        }
    }

    private void Unregister()
    {
        if (registered)
        {
            registered = false;
            AllRenderers.Remove(this);
        }
    }
}
