using System.Numerics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Runtime;
using Quor.Culling;

namespace Kestrune.Runtime.Discovery;

/// <summary>
/// One camera's level-of-detail parameters, read once per caster capture: the engine's LOD choice is not
/// exposed per camera, so group levels are re-derived from these with the engine's formula (relative screen
/// height with the quality LOD bias, maximum LOD level) and mesh levels with the pipeline's own selection.
/// </summary>
public readonly struct LodCameraView
{
    /// <summary>Reads the camera, the quality settings and the cross-fade duration.</summary>
    public LodCameraView(Camera camera, ShadowLodMode mode, int frame, float time)
        : this(
            HalvexObjectId.Of(camera ?? throw new ArgumentNullException(nameof(camera))),
            camera.Transform.Position,
            camera.Orthographic,
            camera.Orthographic ? camera.OrthographicSize : camera.FieldOfView,
            QualitySettings.LodBias,
            QualitySettings.MaximumLodLevel,
            mode,
            frame,
            time,
            QualitySettings.LodCrossFadeAnimationDuration,
            camera.PixelHeight,
            GetMeshLodThreshold())
    {
    }

    /// <param name="fieldOfViewOrSize">Vertical field of view in degrees, or the orthographic half height.</param>
    public LodCameraView(
        HalvexObjectId cameraId,
        Vector3 position,
        bool orthographic,
        float fieldOfViewOrSize,
        float lodBias,
        int maximumLevel,
        ShadowLodMode mode,
        int frame,
        float time,
        float crossFadeDuration,
        float pixelHeight,
        float meshLodThreshold)
    {
        CameraId = cameraId;
        Position = position;
        Orthographic = orthographic;
        var extent = orthographic ? fieldOfViewOrSize : MathF.Tan(fieldOfViewOrSize * MathF.PI / 360f);

        // A lens without a positive extent, or a bias that makes the scale useless, counts every group as
        // filling the screen, as the engine's own LOD choice does.
        var heightScale = 0.5f * lodBias / extent;
        HeightScale = extent > 0f && heightScale > 0f && float.IsFinite(heightScale) ? heightScale : float.PositiveInfinity;
        MeshLodScale = MeshLodSelection.MeshLodScale(orthographic, fieldOfViewOrSize, pixelHeight, meshLodThreshold);
        MaximumLevel = Math.Max(0, maximumLevel);
        Mode = mode;
        Frame = frame;
        Time = time;
        CrossFadeDuration = crossFadeDuration;
    }

    public HalvexObjectId CameraId { get; }

    public Vector3 Position { get; }

    public bool Orthographic { get; }

    /// <summary>Relative screen height per metre of world size (per metre over distance in perspective).</summary>
    public float HeightScale { get; }

    /// <summary>Turns distance into the mesh-level curve's input, so the choice follows the size on screen.</summary>
    public float MeshLodScale { get; }

    /// <summary>The most detailed LOD level the quality settings allow.</summary>
    public int MaximumLevel { get; }

    public ShadowLodMode Mode { get; }

    public int Frame { get; }

    /// <summary>Real time since start-up in seconds.</summary>
    public float Time { get; }

    /// <summary>Seconds an animated LOD cross-fade takes.</summary>
    public float CrossFadeDuration { get; }

    /// <summary>The quality setting that scales mesh-level thresholds.</summary>
    public static float GetMeshLodThreshold() => QualitySettings.MeshLodThreshold;

    /// <summary>Height of a group of <paramref name="worldSize"/> at <paramref name="referencePoint"/> relative to the screen.</summary>
    public float RelativeHeight(float worldSize, Vector3 referencePoint)
    {
        if (float.IsPositiveInfinity(HeightScale))
        {
            return float.PositiveInfinity;
        }

        if (Orthographic)
        {
            return HeightScale * worldSize;
        }

        var d = Vector3.Distance(Position, referencePoint);
        return d > 0f ? HeightScale * worldSize / d : float.PositiveInfinity;
    }

    /// <summary>
    /// The mesh level the camera draws a renderer with: log2 of the scaled distance over the bounding-sphere
    /// diameter along the mesh's curve, plus the renderer's bias; a forced level wins.
    /// </summary>
    public int SelectMeshLod(in Bounds bounds, int levelCount, float curveSlope, float curveBias, float rendererBias, int forcedLevel) =>
        MeshLodSelection.Select(levelCount, forcedLevel, bounds, Position, Orthographic, MeshLodScale, curveSlope, curveBias, rendererBias);
}
