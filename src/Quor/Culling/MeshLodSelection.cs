using System.Numerics;
using Halvex.Rendering;
using Halvex.Runtime;

namespace Quor.Culling;

/// <summary>
/// The mesh level a camera draws a renderer with: the level grows with log2 of the distance over the
/// bounding-sphere diameter, along the mesh's selection curve, plus the renderer's bias.
/// </summary>
public static class MeshLodSelection
{
    public static int Select(Camera camera, Renderer renderer)
    {
        var mesh = renderer.DrawnMesh;
        if (mesh is null)
        {
            return 0;
        }

        return Select(
            mesh.LodCount,
            renderer.ForceMeshLod,
            renderer.Bounds,
            camera.Transform.Position,
            camera.Orthographic,
            MeshLodScale(camera),
            mesh.LodSelectionSlope,
            mesh.LodSelectionBias,
            renderer.MeshLodSelectionBias);
    }

    /// <summary>
    /// Scale that turns distance into the selection curve's input: 2 x threshold x tan(fov / 2) (or the
    /// orthographic size) over the pixel height, so the choice follows the size on screen.
    /// </summary>
    public static float MeshLodScale(Camera camera) =>
        MeshLodScale(camera.Orthographic, camera.Orthographic ? camera.OrthographicSize : camera.FieldOfView, camera.PixelHeight, QualitySettings.MeshLodThreshold);

    /// <param name="orthographic">Whether the camera is orthographic.</param>
    /// <param name="fieldOfViewOrSize">Vertical field of view in degrees, or the orthographic half height.</param>
    /// <param name="pixelHeight">The camera's height in pixels; none gives 0.</param>
    /// <param name="threshold">The quality setting that scales mesh-level thresholds.</param>
    public static float MeshLodScale(bool orthographic, float fieldOfViewOrSize, float pixelHeight, float threshold)
    {
        if (pixelHeight <= 0f)
        {
            return 0f;
        }

        var extent = orthographic ? fieldOfViewOrSize : MathF.Tan(fieldOfViewOrSize * MathF.PI / 360f);
        return 2f * threshold * extent / pixelHeight;
    }

    public static int Select(int levels, int forced, Halvex.Mathematics.Bounds bounds, Vector3 cameraPosition, bool orthographic, float meshLodScale, float slope, float bias, float rendererBias)
    {
        if (levels <= 1)
        {
            return 0;
        }

        if (forced >= 0)
        {
            return Math.Min(forced, levels - 1);
        }

        var r = MathF.Sqrt(MathF.Max(bounds.Extents.LengthSquared(), 0.00001f));
        var s = orthographic ? meshLodScale : Vector3.Distance(bounds.Center, cameraPosition) * meshLodScale;
        var c = MathF.Max(MathF.Log2(s / (2f * r)) * slope + bias, 0f) + rendererBias;
        // Negative, or NaN from a zero distance with a flat curve: the finest level.
        return !(c >= 0f) ? 0 : (int)MathF.Floor(MathF.Min(c, levels - 1));
    }
}
