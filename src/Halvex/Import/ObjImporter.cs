using Halvex.IO;

namespace Halvex.Import;

/// <summary>
/// Wavefront OBJ import (with its MTL material libraries) into the engine's left-handed space.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>Meshes: each <c>o</c> starts a mesh; a file without any <c>o</c> starts one at each <c>g</c> instead
/// (exporters that only write groups). Naming a mesh again continues it. Faces before any <c>o</c>/<c>g</c> go to
/// a mesh named after the file. Every mesh becomes a root node with an identity transform.</item>
/// <item>Sub-meshes: one per material (<c>usemtl</c>) and primitive kind within a mesh: faces are triangles,
/// <c>l</c> polylines become line lists and <c>p</c> points become points.</item>
/// <item>Faces: any number of corners, triangulated as a fan from the first corner. Corners are
/// <c>v</c>, <c>v/vt</c>, <c>v//vn</c> or <c>v/vt/vn</c>; negative indices count back from the last definition.
/// Corners without a normal get one from the faces: smooth over the faces that share the position within
/// the same smoothing group, or flat under <c>s off</c>. UV0 exists when any corner has a <c>vt</c> (others get
/// 0, 0); tangents are computed when UVs exist. Vertex colours (<c>v x y z r g b</c>) are kept.</item>
/// <item>Handedness: X is negated on positions and normals and every triangle is reversed, so outward faces
/// stay outward. UVs are kept as they are (v = 0 at the bottom of the image).</item>
/// <item>Materials: <c>Kd</c> (base colour), <c>d</c> or <c>Tr</c> (opacity: below 1 blends), <c>map_Kd</c>
/// (base colour texture), <c>map_d</c> (alpha-clipped at 0.5). Texture and library files must lie inside the
/// resource root.</item>
/// <item>Problems are kept to the mesh they spoil. A face, line or point statement that cannot be used (an
/// index out of range, a malformed corner, too few corners, or a vertex whose own statement was malformed or
/// not finite) leaves its whole mesh out: one <see cref="ModelProblem"/> per mesh naming the file, the line of
/// the first fault and the mesh, logged as an error, while the other meshes import. A bad vertex statement
/// keeps its slot, so the indices after it still count right, and only the meshes that use it fail.
/// Unsupported statements, a bad smoothing group, a missing library or material, and meshes without faces
/// are logged as warnings (one per mesh). The import itself fails with a <see cref="ModelImportException"/>
/// only when the file cannot be read or holds no faces, lines or points and no failed mesh.</item>
/// </list>
/// </remarks>
public static class ObjImporter
{
    public static ModelAsset Import(string path, ModelImportOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        StreamReader reader;
        try
        {
            reader = InputFile.OpenText(path, InputFile.ModelLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ModelImportException(path, $"the file cannot be read: {e.Message}", inner: e);
        }

        using (reader)
        {
            try
            {
                return Import(reader, path, options);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ModelImportException(path, $"the file cannot be read: {e.Message}", inner: e);
            }
        }
    }

    /// <summary>Imports OBJ text; <paramref name="sourcePath"/> names it in messages and anchors relative files.</summary>
    public static ModelAsset Import(TextReader reader, string sourcePath, ModelImportOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(sourcePath);
        var parser = new ObjParser(sourcePath, options ?? ModelImportOptions.Default);
        parser.Read(reader);
        return parser.Build();
    }
}
