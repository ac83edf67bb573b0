/*
 * Supplies ready-made materials, meshes and renderers to tests that examine caster surfaces
 * without drawing them. The material factories differ in the shader properties and render queue
 * they set on top of one shared, lazily parsed shader, and return a new material per call.
 * SubMeshes builds geometry with a chosen number of sub-meshes, which Renderer can pair with a
 * list of materials.
 */
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Runtime.Rendering;

namespace Kestrune.Tests.Runtime.Rendering;

/// <summary>Materials on the pipeline's real lit shader (parsed, no GPU needed) and renderers that use them.</summary>
internal static class TestMaterials
{
    /// <summary>
    /// Parsed on first access and shared from then on. Lazy also caches an exception from its
    /// factory, so if the folder is missing, later uses fail with the same error.
    /// </summary>
    private static readonly Lazy<Shader> LitShader = new(() =>
    {
        var folder = ShaderRegistry.LocateShadersFolder() ?? throw new InvalidOperationException("shaders folder not found");
        return Shader.FromFile(Path.Combine(folder, "quor", "Lit.shader"));
    });

    private static readonly Lazy<Shader> BareShader = new(() => Shader.FromSource("""
        Shader "Tests/Bare"
        Pass "Main" {
            GLSL vertex
            void main() { gl_Position = vec4(0.0); }
            ENDGLSL
        }
        """));

    public static Shader Lit => LitShader.Value;

    /// <summary>A material whose shader declares none of the surface properties.</summary>
    public static Material Bare(int queue = 2000) => new(BareShader.Value, "bare") { RenderQueue = queue };

    public static Material Opaque(string name = "opaque") => new(Lit, name);

    /// <summary>
    /// Surface type, depth write and queue are set together so the material looks transparent by
    /// whichever of them is examined. Alpha travels in the base colour: 0.5 gives glass, 0 a fully
    /// see-through surface.
    /// </summary>
    public static Material Transparent(float r, float g, float b, float a, string name = "transparent")
    {
        var m = new Material(Lit, name);
        m.SetFloat("_Surface", 1f);
        m.SetFloat("_ZWrite", 0f);
        m.SetColor("_BaseColor", new Halvex.Mathematics.Color(r, g, b, a));
        m.RenderQueue = 3000;
        return m;
    }

    /// <summary>
    /// Alpha clipping is switched on and the queue moved to 2450, between the 2000 that Bare
    /// defaults to and the 3000 of Transparent. The clip threshold keeps the shader's default.
    /// </summary>
    public static Material Cutout(string name = "cutout")
    {
        var m = new Material(Lit, name);
        m.SetFloat("_AlphaClip", 1f);
        m.RenderQueue = 2450;
        return m;
    }

    /// <summary>A mesh with <paramref name="subMeshes"/> triangle sub-meshes (one triangle each), the given one drawn as points.</summary>
    public static Mesh SubMeshes(int subMeshes, int pointsAt = -1)
    {
        var mesh = new Mesh("sub-meshes");
        var positions = new System.Numerics.Vector3[3 * subMeshes];
        var indices = new int[3 * subMeshes];
        var descriptors = new SubMeshDescriptor[subMeshes];
        for (var i = 0; i < subMeshes; i++)
        {
            // Triangles share no vertices. For i = 1 the vertices are 3 to 5, at (1,0,0), (1,1,0)
            // and (2,0,0), and the descriptor starts at index 3.
            positions[3 * i] = new(i, 0, 0);
            positions[3 * i + 1] = new(i, 1, 0);
            positions[3 * i + 2] = new(i + 1, 0, 0);
            indices[3 * i] = 3 * i;
            indices[3 * i + 1] = 3 * i + 1;
            indices[3 * i + 2] = 3 * i + 2;
            // The default pointsAt of -1 equals no i, so all sub-meshes are triangles. A points
            // sub-mesh still has three indices.
            descriptors[i] = new SubMeshDescriptor(3 * i, 3, i == pointsAt ? MeshTopology.Points : MeshTopology.Triangles);
        }

        mesh.SetPositions(positions);
        mesh.SetIndices(indices, descriptors);
        return mesh;
    }

    public static MeshRenderer Renderer(Mesh mesh, params Material[] materials)
    {
        var go = new GameObject("caster");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }
}
