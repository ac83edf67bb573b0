using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Rendering;

namespace Kestrune.Runtime.Rendering.Verification;

/// <summary>
/// The scene as the CPU reference sees it: the opaque triangles a camera draws (what primary rays hit) and
/// the light-facing triangles of every opaque shadow caster (what shadow rays test), in world space, each
/// tagged with its renderer. Built from the engine's live renderers, independently of the shadow system.
/// </summary>
public sealed class ShadowReferenceScene
{
    private static readonly int CullId = Shader.PropertyToId("_Cull");

    private readonly List<Renderer> objects;

    private static readonly int CutoffId = Shader.PropertyToId("_Cutoff");
    private static readonly int BaseColorId = Shader.PropertyToId("_BaseColor");
    private static readonly int ColorId = Shader.PropertyToId("_Color");
    private static readonly int BaseMapId = Shader.PropertyToId("_BaseMap");
    private static readonly int MainTexId = Shader.PropertyToId("_MainTex");
    private static readonly int BaseMapScaleOffsetId = Shader.PropertyToId("_BaseMap_ST");
    private static readonly int BaseMapUVId = Shader.PropertyToId("_BaseMapUV");

    private ShadowReferenceScene(List<Renderer> objects, TriangleBvh visible, TriangleBvh casters, Vector3 directionToLight, List<ReferenceSurface> surfaces)
    {
        this.objects = objects;
        Surfaces = surfaces;
        Visible = visible;
        Casters = casters;
        DirectionToLight = directionToLight;
    }

    /// <summary>Opaque triangles the camera draws.</summary>
    public TriangleBvh Visible { get; }

    /// <summary>Light-facing triangles of opaque casters.</summary>
    public TriangleBvh Casters { get; }

    /// <summary>Alpha-clipped and transparent caster surfaces (textured scenes only); caster triangles index them.</summary>
    public IReadOnlyList<ReferenceSurface> Surfaces { get; }

    /// <summary>Unit vector from the scene toward the light.</summary>
    public Vector3 DirectionToLight { get; }

    /// <summary>The renderers in the order they were gathered; the levels of an LOD group share the object index of its first.</summary>
    public IReadOnlyList<Renderer> Objects => objects;

    /// <summary>
    /// The engine's main directional light as the pipeline chooses it (important lights first, then the
    /// brightest), or null when there is none.
    /// </summary>
    public static Light? FindMainLight()
    {
        Light? best = null;
        var bestPriority = float.NegativeInfinity;
        foreach (var light in Light.AllEnabled)
        {
            if (light.Type != LightType.Directional)
            {
                continue;
            }

            var c = light.Color;
            var priority = (light.IsImportant ? 1e6f : 0f) + light.Intensity * (0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z);
            if (priority > bestPriority)
            {
                best = light;
                bestPriority = priority;
            }
        }

        return best;
    }

    /// <summary>
    /// Gathers the scene for <paramref name="camera"/>. Casters are renderers that cast shadows on a layer of
    /// <paramref name="casterLayerMask"/>; with a transparent caster mode other than Off, renderers whose
    /// materials are all transparent do not cast solid shadows and are left out.
    /// </summary>
    /// <remarks>
    /// Members of LOD groups are drawn at the level the group selects for the camera; they cast from that
    /// level too (<see cref="ShadowLodMode.MatchCamera"/>) or from the first level (<see cref="ShadowLodMode.Lod0"/>),
    /// and so do mesh levels of detail.
    /// </remarks>
    /// <para>A <paramref name="textured"/> scene casts as textured shadows do: alpha-clipped triangles let
    /// light through where their texture's alpha is below the cut-off, transparent ones tint it, so shadow
    /// rays carry a transmittance instead of a yes or no.</para>
    public static ShadowReferenceScene Capture(
        Camera camera, Vector3 directionToLight, int casterLayerMask, TransparentCasterMode transparentCasterMode, ShadowLodMode lodMode = ShadowLodMode.MatchCamera,
        bool textured = false) =>
        Capture(camera, directionToLight, null, casterLayerMask, transparentCasterMode, lodMode, textured);

    /// <summary>
    /// The scene as a point or spot light at <paramref name="lightPosition"/> sees it: casters are the
    /// triangles that face that position.
    /// </summary>
    public static ShadowReferenceScene CapturePositional(
        Camera camera, Vector3 lightPosition, int casterLayerMask, TransparentCasterMode transparentCasterMode, ShadowLodMode lodMode = ShadowLodMode.MatchCamera) =>
        Capture(camera, Vector3.UnitY, lightPosition, casterLayerMask, transparentCasterMode, lodMode, textured: false);

    private static ShadowReferenceScene Capture(
        Camera camera, Vector3 directionToLight, Vector3? lightPosition, int casterLayerMask, TransparentCasterMode transparentCasterMode, ShadowLodMode lodMode,
        bool textured)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var toLight = Vector3.Normalize(directionToLight);
        var objects = new List<Renderer>();
        var visible = new List<ReferenceTriangle>();
        var casters = new List<ReferenceTriangle>();
        var lodLevels = LodLevels(camera);
        var groupObjects = new Dictionary<LodGroup, int>(ReferenceEqualityComparer.Instance);
        var surfaces = textured ? new SurfaceTable() : null;
        foreach (var renderer in Renderer.All)
        {
            if (!HalvexObject.Alive(renderer) || !renderer.Enabled || !renderer.GameObject.ActiveInHierarchy || renderer.DrawnMesh is not { } mesh || !mesh.IsReadable)
            {
                continue;
            }

            var layerBit = 1 << (renderer.GameObject.Layer & 31);
            var drawnLevel = true;
            var castLevel = true;
            if (lodLevels.TryGetValue(renderer, out var lod))
            {
                drawnLevel = lod.Level == AllLevels || (lod.Level >= 0 && (lod.Mask & (1 << lod.Level)) != 0);
                castLevel = lodMode == ShadowLodMode.Lod0 ? lod.Level == AllLevels || (lod.Mask & 1) != 0 : drawnLevel;
            }

            var drawn = drawnLevel && renderer.IsVisibleToCameras && (camera.CullingMask & layerBit) != 0;
            var casts = castLevel && renderer.ShadowCastingMode != ShadowCastingMode.Off && (casterLayerMask & layerBit) != 0
                && (textured || !(transparentCasterMode != TransparentCasterMode.Off && AllTransparent(renderer, mesh)));
            if (!drawn && !casts)
            {
                continue;
            }

            // The levels of one LOD group are one object: one does not shadow another.
            var index = objects.Count;
            objects.Add(renderer);
            if (lodLevels.TryGetValue(renderer, out var member))
            {
                if (groupObjects.TryGetValue(member.Group, out var shared))
                {
                    index = shared;
                }
                else
                {
                    groupObjects.Add(member.Group, index);
                }
            }
            var drawnMeshLod = mesh.LodCount > 1 ? Math.Clamp(renderer.DrawnMeshLod, 0, mesh.LodCount - 1) : 0;
            var castMeshLod = lodMode == ShadowLodMode.Lod0 ? 0 : drawnMeshLod;
            if (drawnMeshLod == castMeshLod)
            {
                AddTriangles(renderer, mesh, drawnMeshLod, index, drawn ? visible : null, casts ? casters : null, toLight, lightPosition, surfaces);
            }
            else
            {
                AddTriangles(renderer, mesh, drawnMeshLod, index, drawn ? visible : null, null, toLight, lightPosition, surfaces);
                AddTriangles(renderer, mesh, castMeshLod, index, null, casts ? casters : null, toLight, lightPosition, surfaces);
            }
        }

        return new ShadowReferenceScene(objects, new TriangleBvh(visible), new TriangleBvh(casters), toLight, surfaces?.List ?? []);
    }

    private static bool AllTransparent(Renderer renderer, Mesh mesh)
    {
        var any = false;
        var subMeshes = mesh.SubMeshes;
        for (var s = 0; s < subMeshes.Length; s++)
        {
            if (subMeshes[s].Topology != MeshTopology.Triangles)
            {
                continue;
            }

            any = true;
            if (renderer.GetMaterial(s) is not { } m || ShadowCasterSurfaceClassifier.GetSurfaceType(m) != CasterSurfaceType.Transparent)
            {
                return false;
            }
        }

        return any;
    }

    private const int AllLevels = -2;

    // The level each LOD group draws for the camera (every level for a disabled group), by member, the way
    // the pipeline culls: groups in scene order, a renderer belonging to the first group that lists it.
    private static Dictionary<Renderer, (int Level, int Mask, LodGroup Group)> LodLevels(Camera camera)
    {
        var result = new Dictionary<Renderer, (int Level, int Mask, LodGroup Group)>(ReferenceEqualityComparer.Instance);
        var groups = new List<LodGroup>();
        Halvex.Scenes.SceneManager.FindObjectsByType(groups);
        var owners = new Dictionary<Renderer, LodGroup>(ReferenceEqualityComparer.Instance);
        foreach (var group in groups)
        {
            var level = group.Enabled ? group.SelectLevel(camera) : AllLevels;
            var lods = group.LevelsView;
            for (var i = 0; i < Math.Min(lods.Length, LodGroup.MaxLevels); i++)
            {
                foreach (var r in lods[i].Renderers)
                {
                    if (r is null || (owners.TryGetValue(r, out var owner) && !ReferenceEquals(owner, group)))
                    {
                        continue;
                    }

                    owners[r] = group;
                    var mask = result.TryGetValue(r, out var known) ? known.Mask : 0;
                    result[r] = (level, mask | (1 << i), group);
                }
            }
        }

        return result;
    }

    // The positions (and float3 normals) of a raw-readable vertex buffer the GPU may have rewritten; null when
    // the CPU copy is what is drawn.
    private static (Vector3[] Positions, Vector3[] Normals)? ReadDeformedVertices(Mesh mesh)
    {
        if ((mesh.VertexBufferTarget & GraphicsBufferTarget.Raw) == 0 || !mesh.HasGpuData || mesh.GpuDirty
            || !mesh.TryGetVertexAttribute(VertexAttribute.Position, out var position)
            || position.Format != VertexAttributeFormat.Float32 || position.Dimension != 3)
        {
            return null;
        }

        var buffer = mesh.GetVertexBuffer();
        var bytes = new byte[buffer.SizeInBytes];
        buffer.GetData<byte>(bytes);
        var count = mesh.VertexCount;
        var positions = Read(bytes, count, mesh.GetVertexStreamOffset(position.Stream) + position.Offset, mesh.GetVertexStride(position.Stream));
        var normals = mesh.TryGetVertexAttribute(VertexAttribute.Normal, out var normal) && normal.Format == VertexAttributeFormat.Float32 && normal.Dimension == 3
            ? Read(bytes, count, mesh.GetVertexStreamOffset(normal.Stream) + normal.Offset, mesh.GetVertexStride(normal.Stream))
            : [];
        return (positions, normals);

        static Vector3[] Read(byte[] data, int count, int start, int stride)
        {
            var result = new Vector3[count];
            for (var v = 0; v < count; v++)
            {
                var at = start + (v * stride);
                result[v] = new Vector3(BitConverter.ToSingle(data, at), BitConverter.ToSingle(data, at + 4), BitConverter.ToSingle(data, at + 8));
            }

            return result;
        }
    }

    private static void AddTriangles(
        Renderer renderer, Mesh mesh, int level, int obj, List<ReferenceTriangle>? visible, List<ReferenceTriangle>? casters, Vector3 toLight,
        Vector3? lightPosition, SurfaceTable? surfaces)
    {
        ReadOnlySpan<Vector2> uv0 = mesh.UV0;
        ReadOnlySpan<Vector2> uv1 = mesh.UV1;
        var matrix = renderer.LocalToWorldMatrix;
        var mirrored = MatrixMath.FlipsWinding(matrix);
        var normalMatrix = Matrix4x4.Invert(matrix, out var inverse) ? Matrix4x4.Transpose(inverse) : matrix;
        ReadOnlySpan<Vector3> positions = mesh.Positions;
        ReadOnlySpan<Vector3> normals = mesh.Normals;
        if (renderer is SkinnedMeshRenderer skinned && skinned.Bones.Length > 0)
        {
            // A skinned renderer is seen and casts in its current pose, in its own local space.
            var posed = new Vector3[positions.Length];
            var posedNormals = new Vector3[normals.Length == positions.Length ? positions.Length : 0];
            skinned.BakePose(posed, posedNormals);
            positions = posed;
            normals = posedNormals;
        }
        else if (ReadDeformedVertices(mesh) is { } deformed)
        {
            // A mesh deformed on the GPU in its own vertex buffer is seen and casts as the GPU left it.
            positions = deformed.Positions;
            normals = deformed.Normals;
        }

        var indices = mesh.Indices;
        var subMeshes = mesh.SubMeshes;
        for (var s = 0; s < subMeshes.Length; s++)
        {
            var sub = subMeshes[s];
            if (sub.Topology != MeshTopology.Triangles)
            {
                continue;
            }

            var material = renderer.GetMaterial(s);
            var drawnHere = visible is not null && !(material is not null && ShadowCasterSurfaceClassifier.GetSurfaceType(material) == CasterSurfaceType.Transparent);
            var twoSided = material is not null && material.HasProperty(CullId) && MathF.Round(material.GetFloat(CullId)) == 0f;
            var surface = surfaces is not null && material is not null ? surfaces.Get(material) : -1;
            var transparentSurface = surface >= 0 && surfaces!.List[surface].Type == CasterSurfaceType.Transparent;
            var uvs = material is not null && material.HasProperty(BaseMapUVId) && material.GetFloat(BaseMapUVId) > 0.5f ? uv1 : uv0;
            var range = mesh.GetLod(s, level);
            var first = sub.IndexStart + range.IndexStart;
            for (var i = first; i + 2 < first + range.IndexCount; i += 3)
            {
                var ia = indices[i] + sub.BaseVertex;
                var ib = indices[i + 1] + sub.BaseVertex;
                var ic = indices[i + 2] + sub.BaseVertex;
                var a = Vector3.Transform(positions[ia], matrix);
                var b = Vector3.Transform(positions[ib], matrix);
                var c = Vector3.Transform(positions[ic], matrix);
                if (mirrored)
                {
                    (b, c) = (c, b);
                    (ib, ic) = (ic, ib);
                }

                var face = Vector3.Cross(b - a, c - a);
                Vector3 na, nb, nc;
                if (normals.Length == positions.Length)
                {
                    na = Vector3.Normalize(Vector3.TransformNormal(normals[ia], normalMatrix));
                    nb = Vector3.Normalize(Vector3.TransformNormal(normals[ib], normalMatrix));
                    nc = Vector3.Normalize(Vector3.TransformNormal(normals[ic], normalMatrix));
                }
                else
                {
                    na = nb = nc = face.LengthSquared() > 0f ? Vector3.Normalize(face) : Vector3.UnitY;
                }

                // Without texture coordinates the GPU reads (0, 0) at every corner.
                var hasUvs = uvs.Length == positions.Length;
                var triangle = surface < 0
                    ? new ReferenceTriangle(a, b, c, na, nb, nc, obj, twoSided)
                    : new ReferenceTriangle(
                        a, b, c, na, nb, nc, obj, twoSided, surface,
                        hasUvs ? uvs[ia] : Vector2.Zero, hasUvs ? uvs[ib] : Vector2.Zero, hasUvs ? uvs[ic] : Vector2.Zero);
                if (drawnHere)
                {
                    visible!.Add(triangle);
                }

                // A volume is swept from the triangles that face the light, so only those shadow; a tile seen
                // from the light draws what its material does not cull, and every layer of a transparent one.
                var towardLight = lightPosition is { } lp ? lp - (a + b + c) / 3f : toLight;
                if (casters is not null && (Vector3.Dot(face, towardLight) > 0f || transparentSurface || (surface >= 0 && twoSided)))
                {
                    casters.Add(triangle);
                }
            }
        }
    }

    /// <summary>One reference surface per alpha-clipped or transparent material.</summary>
    private sealed class SurfaceTable
    {
        private readonly Dictionary<Material, int> indices = new(ReferenceEqualityComparer.Instance);

        public List<ReferenceSurface> List { get; } = [];

        public int Get(Material material)
        {
            if (indices.TryGetValue(material, out var index))
            {
                return index;
            }

            index = -1;
            var type = ShadowCasterSurfaceClassifier.GetSurfaceType(material);
            if (type != CasterSurfaceType.Opaque)
            {
                var color = material.HasProperty(BaseColorId) ? material.GetVector(BaseColorId)
                    : material.HasProperty(ColorId) ? material.GetVector(ColorId) : Vector4.One;
                var texture = (material.HasProperty(BaseMapId) ? material.GetTexture(BaseMapId) : material.HasProperty(MainTexId) ? material.GetTexture(MainTexId) : null) as Texture2D;
                var scaleOffset = material.HasProperty(BaseMapScaleOffsetId) ? material.GetVector(BaseMapScaleOffsetId) : new Vector4(1f, 1f, 0f, 0f);
                var cutoff = material.HasProperty(CutoffId) ? MathF.Max(material.GetFloat(CutoffId), 0f) : 0.5f;
                index = List.Count;
                List.Add(new ReferenceSurface(type, color, cutoff, texture, scaleOffset));
            }

            indices.Add(material, index);
            return index;
        }
    }
}
