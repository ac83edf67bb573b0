using System.Numerics;
using System.Runtime.InteropServices;
using PngImage = Halvex.Graphics.PngImage;
using SharpGLTF.Schema2;

namespace Kestrune.Showcase.Tests.Models;

/// <summary>
/// Small model files for the stage: one unit quad facing -Z (toward the stage camera) per material, written in
/// the file formats' own right-handed conventions, with textures whose corners tell where each image corner
/// landed.
/// </summary>
internal static class ModelFixtures
{
    // 2 x 2 image, rows top-down: red, blue / green, white.
    public static readonly byte[] Corners = [255, 0, 0, 255, 0, 0, 255, 255, 0, 255, 0, 255, 255, 255, 255, 255];

    /// <summary>sRGB 188, which is linear 0.5029.</summary>
    public const byte Grey = 188;

    public const float GreyLinear = 0.50289f;

    /// <summary>The quad's corners in the file's space: seen from -Z the viewer's left is +X.</summary>
    public static readonly Vector3[] Quad = [new(0.5f, -0.5f, 0f), new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f)];

    public static byte[] Png(int width, int height, byte[] rgbaTopDown, string folder)
    {
        var file = Path.Combine(folder, $"image-{Guid.NewGuid():N}.png");
        PngImage.WriteRgba8(file, width, height, rgbaTopDown, bottomUp: false);
        return File.ReadAllBytes(file);
    }

    public sealed record QuadMaterial(string Name, Vector4 Color, byte[]? Png = null, AlphaMode Mode = AlphaMode.OPAQUE, float Cutoff = 0.5f, bool DoubleSided = false, Quaternion? Rotation = null, int TexCoord = 0);

    /// <summary>A .glb with one quad per material, side by side along -X (the viewer's right) in material order.</summary>
    public static string Gltf(string folder, params QuadMaterial[] materials) => Gltf(folder, ".glb", materials);

    /// <summary>As <see cref="Gltf(string, QuadMaterial[])"/>; ".gltf" writes the images and buffers as files of their own.</summary>
    public static string Gltf(string folder, string extension, params QuadMaterial[] materials)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Quads");
        Vector2[] uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        Vector3[] normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        for (var i = 0; i < materials.Length; i++)
        {
            var m = materials[i];
            var material = model.CreateMaterial(m.Name);
            material.InitializePBRMetallicRoughness();
            var channel = material.FindChannel("BaseColor")!.Value;
            channel.Color = m.Color;
            if (m.Png is { } png)
            {
                channel.SetTexture(m.TexCoord, model.UseImage(new SharpGLTF.Memory.MemoryImage(png)));
                channel.Texture.Sampler = model.UseTextureSampler(TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
            }

            material.Alpha = m.Mode;
            material.AlphaCutoff = m.Cutoff;
            material.DoubleSided = m.DoubleSided;
            var mesh = model.CreateMesh(m.Name + " Quad");
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vertices(model, Quad, DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", Vertices(model, normals, DimensionType.VEC3));
            if (m.TexCoord == 1)
            {
                // The first set points every corner at one texel; only the second set maps the image.
                primitive.SetVertexAccessor("TEXCOORD_0", Vertices(model, [new Vector2(0.9f, 0.9f), new(0.9f, 0.9f), new(0.9f, 0.9f), new(0.9f, 0.9f)], DimensionType.VEC2));
                primitive.SetVertexAccessor("TEXCOORD_1", Vertices(model, uv, DimensionType.VEC2));
            }
            else
            {
                primitive.SetVertexAccessor("TEXCOORD_0", Vertices(model, uv, DimensionType.VEC2));
            }
            var indices = MemoryMarshal.AsBytes(new ushort[] { 0, 1, 2, 0, 2, 3 }.AsSpan()).ToArray();
            var accessor = model.CreateAccessor();
            accessor.SetIndexData(model.UseBufferView(indices, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, 6, IndexEncodingType.UNSIGNED_SHORT);
            primitive.SetIndexAccessor(accessor);
            primitive.Material = material;
            var node = scene.CreateNode(m.Name);
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, m.Rotation, new Vector3(-1.25f * i, 0.5f, 0f));
            node.Mesh = mesh;
        }

        var path = Path.Combine(folder, $"quads-{Guid.NewGuid():N}{extension}");
        if (extension == ".gltf")
        {
            model.SaveGLTF(path);
        }
        else
        {
            model.SaveGLB(path);
        }

        return path;
    }

    private static Accessor Vertices<T>(ModelRoot model, T[] values, DimensionType dimension)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimension, EncodingType.FLOAT, false));
        return accessor;
    }
}
