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

    private ShadowReferenceScene(List<Renderer> objects, TriangleBvh visible, TriangleBvh casters, Vector3 directionToLight)
    {
        this.objects = objects;
        Visible = visible;
        Casters = casters;
        DirectionToLight = directionToLight;
    }

    /// <summary>Opaque triangles the camera draws.</summary>
    public TriangleBvh Visible { get; }

    /// <summary>Light-facing triangles of opaque casters.</summary>
    public TriangleBvh Casters { get; }

    /// <summary>Unit vector from the scene toward the light.</summary>
    public Vector3 DirectionToLight { get; }

    /// <summary>The renderers, indexed by <see cref="ReferenceTriangle.Object"/>.</summary>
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
    public static ShadowReferenceScene Capture(Camera camera, Vector3 directionToLight, int casterLayerMask, TransparentCasterMode transparentCasterMode)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var toLight = Vector3.Normalize(directionToLight);
        var objects = new List<Renderer>();
        var visible = new List<ReferenceTriangle>();
        var casters = new List<ReferenceTriangle>();
        foreach (var renderer in Renderer.All)
        {
            if (!HalvexObject.Alive(renderer) || !renderer.Enabled || !renderer.GameObject.ActiveInHierarchy || renderer.DrawnMesh is not { } mesh || !mesh.IsReadable)
            {
                continue;
            }

            var layerBit = 1 << (renderer.GameObject.Layer & 31);
            var drawn = renderer.IsVisibleToCameras && (camera.CullingMask & layerBit) != 0;
            var casts = renderer.ShadowCastingMode != ShadowCastingMode.Off && (casterLayerMask & layerBit) != 0
                && !(transparentCasterMode != TransparentCasterMode.Off && AllTransparent(renderer, mesh));
            if (!drawn && !casts)
            {
                continue;
            }

            var index = objects.Count;
            objects.Add(renderer);
            AddTriangles(renderer, mesh, index, drawn ? visible : null, casts ? casters : null, toLight);
        }

        return new ShadowReferenceScene(objects, new TriangleBvh(visible), new TriangleBvh(casters), toLight);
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

    private static void AddTriangles(Renderer renderer, Mesh mesh, int obj, List<ReferenceTriangle>? visible, List<ReferenceTriangle>? casters, Vector3 toLight)
    {
        var matrix = renderer.LocalToWorldMatrix;
        var mirrored = MatrixMath.FlipsWinding(matrix);
        var normalMatrix = Matrix4x4.Invert(matrix, out var inverse) ? Matrix4x4.Transpose(inverse) : matrix;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var indices = mesh.Indices;
        var subMeshes = mesh.SubMeshes;
        var level = mesh.LodCount > 1 ? Math.Clamp(renderer.DrawnMeshLod, 0, mesh.LodCount - 1) : 0;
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

                var triangle = new ReferenceTriangle(a, b, c, na, nb, nc, obj, twoSided);
                if (drawnHere)
                {
                    visible!.Add(triangle);
                }

                // A volume is swept from the triangles that face the light, so only those shadow.
                if (casters is not null && Vector3.Dot(face, toLight) > 0f)
                {
                    casters.Add(triangle);
                }
            }
        }
    }
}
