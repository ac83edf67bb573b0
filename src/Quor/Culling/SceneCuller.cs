using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Scenes;

namespace Quor.Culling;

/// <summary>
/// Finds what a camera sees: renderers inside its frustum and culling mask at the LOD level and mesh
/// level the camera draws, and lights that can reach the view. Results go into reused lists.
/// </summary>
public sealed class SceneCuller
{
    private readonly Plane[] planes = new Plane[6];
    private readonly List<Renderer> visible = new(512);
    private readonly Dictionary<LodGroup, int> lodLevels = new();
    private readonly Dictionary<Renderer, (LodGroup Group, int Mask)> lodMembers = new();
    private readonly List<LodGroup> groups = new(32);
    private const int AllLevels = -2;

    /// <summary>Renderers the camera draws this frame (LOD and frustum applied).</summary>
    public IReadOnlyList<Renderer> Visible => visible;

    public ReadOnlySpan<Plane> FrustumPlanes => planes;

    /// <summary>Culls renderers for the camera; call once per camera before building lists.</summary>
    public void Cull(Camera camera)
    {
        MatrixMath.FrustumPlanes(camera.ViewProjectionMatrix, planes);
        SelectLods(camera);
        visible.Clear();
        // Indexed: an interface foreach would box the enumerator every frame.
        var all = Renderer.All;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsVisibleToCameras || (camera.CullingMask & (1 << r.GameObject.Layer)) == 0 || r.DrawnMesh is null)
            {
                continue;
            }

            if (lodMembers.TryGetValue(r, out var member))
            {
                var level = lodLevels[member.Group];
                if (level != AllLevels && (level < 0 || (member.Mask & (1 << level)) == 0))
                {
                    continue;
                }
            }

            if (!Intersects(r.Bounds))
            {
                continue;
            }

            r.DrawnMeshLod = MeshLodSelection.Select(camera, r);
            visible.Add(r);
        }
    }

    /// <summary>Fills a list with the visible draws whose material has a pass of the given name.</summary>
    public void BuildList(RendererList list, Camera camera, string passName, RenderQueueRange queues, int layerMask, SortOrder order)
    {
        list.Clear();
        var cameraPosition = camera.Transform.Position;
        foreach (var r in visible)
        {
            if ((layerMask & (1 << r.GameObject.Layer)) == 0)
            {
                continue;
            }

            var mesh = r.DrawnMesh!;
            var distance = Vector3.DistanceSquared(cameraPosition, r.Bounds.Center);
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = r.GetMaterial(s);
                if (material is null || !queues.Contains(material.RenderQueue))
                {
                    continue;
                }

                var pass = material.Shader.FindPassByLightMode(passName);
                if (pass < 0 || !material.IsPassEnabled(pass))
                {
                    continue;
                }

                list.Items.Add(new RendererListItem(r, mesh, s, r.DrawnMeshLod, material, pass, r.LocalToWorldMatrix, distance));
            }
        }

        list.Sort(order);
    }

    public bool Intersects(Bounds bounds)
    {
        foreach (var p in planes)
        {
            var n = p.Normal;
            var r = MathF.Abs(n.X) * bounds.Extents.X + MathF.Abs(n.Y) * bounds.Extents.Y + MathF.Abs(n.Z) * bounds.Extents.Z;
            if (Vector3.Dot(n, bounds.Center) + p.D + r < 0f)
            {
                return false;
            }
        }

        return true;
    }

    public bool IntersectsSphere(Vector3 center, float radius)
    {
        foreach (var p in planes)
        {
            var len = p.Normal.Length();
            if (len > 0f && (Vector3.Dot(p.Normal, center) + p.D) / len < -radius)
            {
                return false;
            }
        }

        return true;
    }

    private void SelectLods(Camera camera)
    {
        lodLevels.Clear();
        lodMembers.Clear();
        groups.Clear();

        // Groups are taken in scene order, as the shadow casters' discovery does, so a renderer listed in
        // two groups belongs to the same first group for both; a disabled group claims its renderers
        // without restricting them (level -2 draws every level).
        SceneManager.FindObjectsByType(groups);
        foreach (var group in groups)
        {
            lodLevels[group] = group.Enabled ? group.SelectLevel(camera) : AllLevels;
            var lods = group.LevelsView;
            for (var i = 0; i < Math.Min(lods.Length, LodGroup.MaxLevels); i++)
            {
                foreach (var r in lods[i].Renderers)
                {
                    if (r is null)
                    {
                        continue;
                    }

                    // A renderer listed in two groups belongs to the first.
                    if (lodMembers.TryGetValue(r, out var m))
                    {
                        if (ReferenceEquals(m.Group, group))
                        {
                            lodMembers[r] = (group, m.Mask | (1 << i));
                        }
                    }
                    else
                    {
                        lodMembers[r] = (group, 1 << i);
                    }
                }
            }
        }
    }
}
