using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Runtime;
using Quor.Culling;
using Quor.Pipeline;

namespace Quor.Lighting;

/// <summary>
/// Per camera: the visible lights (directional lights first, brightest first, then point and spot lights
/// nearest first; lights whose culling mask shares no layer with the camera's are left out), the main
/// light, and the GPU data the lit shaders read: light buffer with each light's culling mask, the main
/// light's mask, light clusters for the "+" paths, the per-vertex keyword, ambient and fog.
/// </summary>
public sealed class LightGatherer : IDisposable
{
    public const int MaxAdditionalLights = 32;
    public const int ClusterTilesX = 16;
    public const int ClusterTilesY = 9;
    public const int ClusterSlices = 16;

    public static readonly int MainLightPositionId = Shader.PropertyToId("_MainLightPosition");
    public static readonly int MainLightColorId = Shader.PropertyToId("_MainLightColor");
    public static readonly int MainLightLayerMaskId = Shader.PropertyToId("_MainLightLayerMask");
    public static readonly int AdditionalLightsCountId = Shader.PropertyToId("_AdditionalLightsCount");
    public static readonly int AdditionalLightsId = Shader.PropertyToId("_AdditionalLights");
    public static readonly int ClusterMasksId = Shader.PropertyToId("_ClusterMasks");
    public static readonly int ClusterParamsId = Shader.PropertyToId("_ClusterParams");
    public static readonly int AmbientShId = Shader.PropertyToId("_AmbientSH");
    public static readonly int FogColorId = Shader.PropertyToId("_FogColor");
    public static readonly int FogParamsId = Shader.PropertyToId("_FogParams");
    public static readonly int SkyTopId = Shader.PropertyToId("_SkyTop");
    public static readonly int SkyHorizonId = Shader.PropertyToId("_SkyHorizon");
    public static readonly int SkyGroundId = Shader.PropertyToId("_SkyGround");
    public const string ClusterKeyword = "_CLUSTER_LIGHT_LOOP";
    public const string VertexLightsKeyword = "_ADDITIONAL_LIGHTS_VERTEX";

    private readonly List<(Light Light, float Key)> sortScratch = new(32);
    private readonly GpuLight[] gpuLights = new GpuLight[MaxAdditionalLights];
    private readonly uint[] clusterMasks = new uint[ClusterTilesX * ClusterTilesY * ClusterSlices];
    private readonly Vector4[] ambient = new Vector4[9];
    private GraphicsBuffer? lightBuffer;
    private GraphicsBuffer? clusterBuffer;

    /// <summary>
    /// Fills the frame's light data for a camera, keeping at most <paramref name="maxAdditionalLights"/> additional
    /// lights (the pipeline asset's limit) and shading them per vertex when the asset asks for it on a forward path.
    /// </summary>
    public void Gather(
        Camera camera, SceneCuller culler, int maxAdditionalLights, bool additionalLightsPerVertex, LightData data, RenderingMode mode = RenderingMode.Forward)
    {
        var list = data.Mutable;
        list.Clear();
        sortScratch.Clear();

        // Indexed, not foreach: the engine's list interface would box an enumerator every frame.
        var lights = Light.AllEnabled;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Type == LightType.Directional && LightsAnyLayerOf(light, camera))
            {
                var priority = (light.IsImportant ? 1e6f : 0f) + light.Intensity * Luminance(light.Color);
                sortScratch.Add((light, -priority));
            }
        }

        SortByKey();
        foreach (var (light, _) in sortScratch)
        {
            list.Add(ToVisible(light));
        }

        var directional = list.Count;
        sortScratch.Clear();
        var cameraPosition = camera.Transform.Position;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Type != LightType.Directional && light.Range > 0f && LightsAnyLayerOf(light, camera) && culler.IntersectsSphere(light.Transform.Position, light.Range))
            {
                sortScratch.Add((light, Vector3.Distance(cameraPosition, light.Transform.Position) - light.Range));
            }
        }

        SortByKey();
        foreach (var (light, _) in sortScratch)
        {
            list.Add(ToVisible(light));
        }

        data.MainLightIndex = directional > 0 ? 0 : -1;
        var additional = list.Count - (directional > 0 ? 1 : 0);
        data.AdditionalLightsCount = Math.Min(additional, Math.Min(maxAdditionalLights, MaxAdditionalLights));
        // The G-buffer paths light every pixel from the G-buffer: there is no vertex stage to light in.
        data.ShadeAdditionalLightsPerVertex = additionalLightsPerVertex && mode is RenderingMode.Forward or RenderingMode.ForwardPlus;
    }

    /// <summary>Sets the lighting globals and uploads the light buffer and clusters for the camera.</summary>
    public void Upload(CommandList cmd, FrameData frame, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        var data = frame.Lights;
        if (data.MainLightIndex >= 0)
        {
            var main = data.VisibleLights[data.MainLightIndex];
            cmd.SetGlobalVector(MainLightPositionId, new Vector4(-main.Forward, 0f));
            cmd.SetGlobalVector(MainLightColorId, new Vector4(main.FinalColor, 1f));
            cmd.SetGlobalVector(MainLightLayerMaskId, LayerMaskHalves(main.Light?.CullingMask ?? -1));
        }
        else
        {
            cmd.SetGlobalVector(MainLightPositionId, new Vector4(0f, 1f, 0f, 0f));
            cmd.SetGlobalVector(MainLightColorId, Vector4.Zero);
            cmd.SetGlobalVector(MainLightLayerMaskId, LayerMaskHalves(-1));
        }

        var count = 0;
        for (var i = 0; i < data.VisibleLights.Count && count < data.AdditionalLightsCount; i++)
        {
            if (i == data.MainLightIndex)
            {
                continue;
            }

            gpuLights[count++] = ToGpu(data.VisibleLights[i]);
        }

        lightBuffer ??= new GraphicsBuffer(GraphicsBufferTarget.Structured, MaxAdditionalLights, 64, "Quor Additional Lights");
        cmd.SetBufferData<GpuLight>(lightBuffer, gpuLights.AsSpan(0, Math.Max(count, 1)));
        cmd.SetGlobalBuffer(AdditionalLightsId, lightBuffer);
        cmd.SetGlobalFloat(AdditionalLightsCountId, count);
        var clustered = frame.Camera.RenderingMode is RenderingMode.ForwardPlus or RenderingMode.DeferredPlus;
        cmd.SetKeyword(ClusterKeyword, clustered);
        cmd.SetKeyword(VertexLightsKeyword, data.ShadeAdditionalLightsPerVertex);
        BuildClusters(camera, count);
        clusterBuffer ??= new GraphicsBuffer(GraphicsBufferTarget.Structured, clusterMasks.Length, 4, "Quor Light Clusters");
        cmd.SetBufferData<uint>(clusterBuffer, clusterMasks);
        cmd.SetGlobalBuffer(ClusterMasksId, clusterBuffer);
        cmd.SetGlobalVector(ClusterParamsId, new Vector4(camera.NearClipPlane, camera.FarClipPlane, camera.PixelWidth, camera.PixelHeight));
        UploadAmbientAndFog(cmd, camera);
    }

    public void Dispose()
    {
        lightBuffer?.Dispose();
        clusterBuffer?.Dispose();
        lightBuffer = null;
        clusterBuffer = null;
    }

    /// <summary>Depth slice of a view distance: slices are spaced logarithmically between near and far.</summary>
    public static int Slice(float viewDepth, float near, float far) =>
        Math.Clamp((int)(MathF.Log(MathF.Max(viewDepth, near) / near) / MathF.Log(far / near) * ClusterSlices), 0, ClusterSlices - 1);

    private void BuildClusters(Camera camera, int count)
    {
        Array.Clear(clusterMasks);
        if (count == 0)
        {
            return;
        }

        // Each light marks the clusters its bounding sphere's screen rectangle and depth span cover. The
        // rectangle of a sphere is conservative; the shader still attenuates per pixel.
        var view = camera.WorldToCameraMatrix;
        var viewProjection = camera.ViewProjectionMatrix;
        var near = camera.NearClipPlane;
        var far = camera.FarClipPlane;
        for (var l = 0; l < count; l++)
        {
            var bit = 1u << l;
            if (gpuLights[l].PositionType.W == (float)LightType.Directional)
            {
                // A directional light reaches every cluster.
                for (var c = 0; c < clusterMasks.Length; c++)
                {
                    clusterMasks[c] |= bit;
                }

                continue;
            }

            var center = new Vector3(gpuLights[l].PositionType.X, gpuLights[l].PositionType.Y, gpuLights[l].PositionType.Z);
            var range = 1f / MathF.Sqrt(MathF.Max(gpuLights[l].Attenuation.X, 1e-12f));
            var viewCenter = MatrixMath.MultiplyPoint3x4(view, center);
            var depthMin = -viewCenter.Z - range;
            var depthMax = -viewCenter.Z + range;
            if (depthMax < near)
            {
                continue;
            }

            var s0 = Slice(depthMin, near, far);
            var s1 = Slice(depthMax, near, far);
            var (x0, y0, x1, y1) = ScreenTiles(viewProjection, center, range, viewCenter, near);
            for (var s = s0; s <= s1; s++)
            {
                for (var y = y0; y <= y1; y++)
                {
                    for (var x = x0; x <= x1; x++)
                    {
                        clusterMasks[(s * ClusterTilesY + y) * ClusterTilesX + x] |= bit;
                    }
                }
            }
        }
    }

    private static (int X0, int Y0, int X1, int Y1) ScreenTiles(in Matrix4x4 viewProjection, Vector3 center, float range, Vector3 viewCenter, float near)
    {
        // A sphere that reaches the near plane may cover any tile.
        if (-viewCenter.Z - range <= near)
        {
            return (0, 0, ClusterTilesX - 1, ClusterTilesY - 1);
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = center + new Vector3((i & 1) == 0 ? -range : range, (i & 2) == 0 ? -range : range, (i & 4) == 0 ? -range : range);
            var clip = MatrixMath.MultiplyPoint4(viewProjection, corner);
            if (clip.W <= 1e-5f)
            {
                return (0, 0, ClusterTilesX - 1, ClusterTilesY - 1);
            }

            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            min = Vector2.Min(min, ndc);
            max = Vector2.Max(max, ndc);
        }

        static int Tile(float ndc, int tiles) => Math.Clamp((int)MathF.Floor((ndc * 0.5f + 0.5f) * tiles), 0, tiles - 1);
        return (Tile(min.X, ClusterTilesX), Tile(min.Y, ClusterTilesY), Tile(max.X, ClusterTilesX), Tile(max.Y, ClusterTilesY));
    }

    private void UploadAmbientAndFog(CommandList cmd, Camera camera)
    {
        // The shaders sum coefficient x basis; fold in the cosine convolution of each band (1, 2/3, 1/4)
        // here, as SphericalHarmonicsL2.Evaluate does.
        var sh = RenderSettings.AmbientProbe;
        for (var i = 0; i < 9; i++)
        {
            var band = i == 0 ? 1f : i < 4 ? 2f / 3f : 0.25f;
            ambient[i] = new Vector4(sh[i] * band, 0f);
        }

        cmd.SetGlobalVectorArray(AmbientShId, ambient);
        cmd.SetGlobalVector(SkyTopId, RenderSettings.AmbientSkyColor);
        cmd.SetGlobalVector(SkyHorizonId, RenderSettings.AmbientEquatorColor);
        cmd.SetGlobalVector(SkyGroundId, RenderSettings.AmbientGroundColor);
        cmd.SetGlobalVector(FogColorId, RenderSettings.FogColor);
        // A camera can opt out of the scene's fog (its sky too).
        var mode = RenderSettings.Fog && camera.FogEnabled ? (int)RenderSettings.FogMode : 0;
        cmd.SetGlobalVector(FogParamsId, new Vector4(mode, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity));
    }

    private static GpuLight ToGpu(in VisibleLight light)
    {
        // Directional lights have no range: 1 / range^2 of zero means no falloff.
        var range = MathF.Max(light.Range, 1e-3f);
        var inverseRangeSquared = light.LightType == LightType.Directional ? 0f : 1f / (range * range);
        var spot = (Scale: 0f, Offset: 1f);
        if (light.LightType == LightType.Spot && light.Light is { } l)
        {
            spot = LightingModel.SpotParameters(l.SpotAngle, l.InnerSpotAngle);
        }

        return new GpuLight
        {
            PositionType = new Vector4(light.Position, (float)light.LightType),
            Color = new Vector4(light.FinalColor, 0f),
            Attenuation = new Vector4(inverseRangeSquared, spot.Scale, spot.Offset, -1f),
            SpotDirection = -light.Forward,
            LayerMask = unchecked((uint)(light.Light?.CullingMask ?? -1)),
        };
    }

    /// <summary>
    /// A 32-bit layer mask as two exact 16-bit halves (x low, y high): float uniforms hold integers exactly
    /// only up to 2^24, and the shaders join the halves again.
    /// </summary>
    public static Vector4 LayerMaskHalves(int mask)
    {
        var bits = unchecked((uint)mask);
        return new Vector4(bits & 0xFFFF, bits >> 16, 0f, 0f);
    }

    // A light whose culling mask shares no layer with the camera's lights nothing the camera draws, so it
    // takes no light slot and cannot be the main light.
    private static bool LightsAnyLayerOf(Light light, Camera camera) => (light.CullingMask & camera.CullingMask) != 0;

    private static VisibleLight ToVisible(Light light) =>
        new(light, light.Type, light.FinalColor, light.Range, light.SpotAngle, light.Transform.LocalToWorldMatrix);

    private static float Luminance(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    private void SortByKey() => sortScratch.Sort(static (a, b) => a.Key.CompareTo(b.Key));
}
