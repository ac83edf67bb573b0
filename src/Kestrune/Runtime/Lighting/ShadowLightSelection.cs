using System.Numerics;
using Halvex.Core;
using Halvex.Mathematics;
using Halvex.Rendering;
using Kestrune.Runtime.Rendering;
using Quor.Lighting;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Runtime.Lighting;

/// <summary>
/// Chooses, once per camera per frame in lighting mode, the lights that get stencil shadows: the main
/// directional light at index 0 when there is one, then up to seven point and spot lights, nearest first,
/// each with the screen rectangle it can shadow. Every later step of the lighting frame walks
/// <see cref="Lights"/> by index. The lists keep their storage between frames.
/// </summary>
public sealed class ShadowLightSelection
{
    /// <summary>The additional-light index of a placeholder light.</summary>
    public const int PlaceholderLightIndex = int.MaxValue;

    /// <summary>Far below the scene with a tiny range, so a placeholder reaches no caster.</summary>
    public static readonly ShadowVolumeLight PlaceholderVolume =
        ShadowVolumeLight.Positional(HalvexObjectId.None, new Vector3(0f, -1e9f, 0f), 0.001f);

    private const float ForwardEpsilon = 1e-5f;

    private readonly List<ShadowedLight> lights = new(8);
    private readonly List<Candidate> candidates = new(16);

    public IReadOnlyList<ShadowedLight> Lights => lights;

    /// <summary>Non-main lights in <see cref="Lights"/>, placeholders included.</summary>
    public int AdditionalLightCount { get; private set; }

    /// <summary>At least one selected additional light has no host shadows of its own.</summary>
    public bool SelectedShadowlessLights { get; private set; }

    public bool HasMainLight => lights.Count > 0 && lights[0].IsMain;

    /// <summary>Candidates of the last selection, nearest first (for inspection).</summary>
    internal IReadOnlyList<Candidate> Candidates => candidates;

    /// <summary>True when there is no host pipeline asset, or it supports main-light shadows.</summary>
    public static bool MainLightShadowsSupported => PipelineAsset.Current is not { } asset || asset.SupportsMainLightShadows;

    /// <summary>The host's most additional lights per camera: its asset setting within what its lighting holds.</summary>
    public static int MaxVisibleAdditionalLights =>
        Math.Min(PipelineAsset.Current?.MaxAdditionalLights ?? LightGatherer.MaxAdditionalLights, LightGatherer.MaxAdditionalLights);

    /// <summary>The smaller of the host's shadow distance and the camera's far plane.</summary>
    public static float MaxShadowDistance(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var distance = PipelineAsset.Current?.ShadowDistance ?? float.PositiveInfinity;
        return MathF.Min(distance, camera.FarClipPlane);
    }

    /// <summary>The frame's main light as a directional volume light, when it is directional with a usable direction.</summary>
    public static bool TryGetMainLight(LightData lightData, out ShadowVolumeLight light)
    {
        ArgumentNullException.ThrowIfNull(lightData);
        return TryGetMainLight(lightData.VisibleLights, lightData.MainLightIndex, out light);
    }

    /// <inheritdoc cref="TryGetMainLight(LightData, out ShadowVolumeLight)"/>
    public static bool TryGetMainLight(IReadOnlyList<VisibleLight> visibleLights, int mainLightIndex, out ShadowVolumeLight light)
    {
        ArgumentNullException.ThrowIfNull(visibleLights);
        light = default;
        if (mainLightIndex < 0 || mainLightIndex >= visibleLights.Count)
        {
            return false;
        }

        var visible = visibleLights[mainLightIndex];
        if (visible.LightType != LightType.Directional)
        {
            return false;
        }

        var column = MatrixMath.Column(visible.LocalToWorld, 2);
        var forward = new Vector3(column.X, column.Y, column.Z);
        var lengthSquared = forward.LengthSquared();
        if (!(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared))
        {
            return false;
        }

        var id = visible.Light is { } engineLight ? HalvexObjectId.Of(engineLight) : HalvexObjectId.None;
        light = ShadowVolumeLight.Directional(id, -forward);
        return true;
    }

    /// <summary>
    /// Rebuilds the list for one camera from the host's light data, the host asset and the settings.
    /// </summary>
    /// <param name="projection">The camera's projection for its maximum shadow distance.</param>
    /// <param name="targetViewport">The camera's target rectangle in pixels.</param>
    /// <param name="maxAdditionalLights">The caller's cap: 7, or 0 where additional lights cannot be shadowed.</param>
    public void Select(
        LightData lightData,
        Camera camera,
        in ViewportProjection projection,
        in ScreenRect targetViewport,
        StencilShadowSettings settings,
        int maxAdditionalLights)
    {
        ArgumentNullException.ThrowIfNull(lightData);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(settings);
        Select(
            lightData.VisibleLights,
            lightData.MainLightIndex,
            camera.Transform.Position,
            projection,
            targetViewport,
            settings.AdditionalLightLayerMask,
            Math.Min(settings.MaxShadowedAdditionalLights, maxAdditionalLights),
            MaxVisibleAdditionalLights,
            MainLightShadowsSupported);
    }

    /// <summary>
    /// The selection from explicit inputs: the visible lights with the host's main-light index, the camera
    /// position, the cap on shadowed additional lights, the host's limit on additional lights (which bounds
    /// its numbering) and whether main-light shadows are supported.
    /// </summary>
    public void Select(
        IReadOnlyList<VisibleLight> visibleLights,
        int mainLightIndex,
        Vector3 cameraPosition,
        in ViewportProjection projection,
        in ScreenRect targetViewport,
        int additionalLightLayerMask,
        int maxShadowedAdditionalLights,
        int maxVisibleAdditionalLights,
        bool mainLightShadowsSupported)
    {
        ArgumentNullException.ThrowIfNull(visibleLights);
        Clear();
        if (mainLightShadowsSupported && TryGetMainLight(visibleLights, mainLightIndex, out var main))
        {
            lights.Add(new ShadowedLight(main, LightType.Directional, -1, -main.DirectionToLight, 0f, targetViewport));
        }

        var cap = maxShadowedAdditionalLights;
        if (cap <= 0)
        {
            return;
        }

        CollectCandidates(visibleLights, mainLightIndex, cameraPosition, additionalLightLayerMask, maxVisibleAdditionalLights);
        SortByDistance();
        for (var i = 0; i < candidates.Count && AdditionalLightCount < cap; i++)
        {
            var c = candidates[i];
            var reach = ShadowedLight.GetReachBounds(c.Type, c.Position, c.Forward, c.Range, c.SpotHalfAngle);
            var scissor = ShadowScissor.CalculateBoundsScissor(projection, reach, targetViewport);
            if (!(scissor.Width > 0f) || !(scissor.Height > 0f))
            {
                // Off screen: it does not use up the cap.
                continue;
            }

            lights.Add(new ShadowedLight(
                ShadowVolumeLight.Positional(c.Id, c.Position, c.Range), c.Type, c.AdditionalLightIndex, c.Forward, c.SpotHalfAngle, scissor));
            AdditionalLightCount++;
            if (c.Shadowless)
            {
                SelectedShadowlessLights = true;
            }
        }
    }

    /// <summary>
    /// Pads the list up to <paramref name="budget"/> additional lights with placeholders, so pipeline warm-up
    /// records the passes and variants of the full light budget. Placeholders reach no caster.
    /// </summary>
    public void AddPlaceholderLights(int budget, in ScreenRect targetViewport)
    {
        while (AdditionalLightCount < budget)
        {
            lights.Add(new ShadowedLight(
                PlaceholderVolume,
                LightType.Point,
                PlaceholderLightIndex,
                Vector3.UnitZ,
                0f,
                new ScreenRect(targetViewport.X, targetViewport.Y, 1f, 1f)));
            AdditionalLightCount++;
        }
    }

    public void Clear()
    {
        lights.Clear();
        candidates.Clear();
        AdditionalLightCount = 0;
        SelectedShadowlessLights = false;
    }

    /// <summary>Whether a visible light can get stencil shadows: a live point or spot light that lights something.</summary>
    internal static bool IsEligible(in VisibleLight visibleLight, int layerMask)
    {
        var light = visibleLight.Light;
        if (!HalvexObject.Alive(light))
        {
            return false;
        }

        if (visibleLight.LightType != LightType.Spot && visibleLight.LightType != LightType.Point)
        {
            return false;
        }

        var range = visibleLight.Range;
        if (!(range > 0f) || float.IsInfinity(range))
        {
            return false;
        }

        if ((layerMask & (1 << (light!.GameObject.Layer & 31))) == 0)
        {
            return false;
        }

        var color = visibleLight.FinalColor;
        if (!(MathF.Max(color.X, MathF.Max(color.Y, color.Z)) > 0f))
        {
            return false;
        }

        // Halvex has no light baking: every light is realtime, so none is rejected as fully baked.
        return true;
    }

    private void CollectCandidates(
        IReadOnlyList<VisibleLight> visibleLights, int mainLightIndex, Vector3 cameraPosition, int layerMask, int limit)
    {
        candidates.Clear();

        // The index mirrors the host's numbering of additional lights: every non-main visible light takes
        // one, eligible or not, so the host's per-light shadow data lines up.
        var index = 0;
        for (var v = 0; v < visibleLights.Count; v++)
        {
            if (v == mainLightIndex)
            {
                continue;
            }

            if (index >= limit)
            {
                break;
            }

            var visible = visibleLights[v];
            if (IsEligible(visible, layerMask))
            {
                candidates.Add(ToCandidate(visible, index, cameraPosition));
            }

            index++;
        }
    }

    private static Candidate ToCandidate(in VisibleLight visible, int additionalLightIndex, Vector3 cameraPosition)
    {
        var position = MatrixMath.Column(visible.LocalToWorld, 3);
        var p = new Vector3(position.X, position.Y, position.Z);
        var axis = MatrixMath.Column(visible.LocalToWorld, 2);
        var z = new Vector3(axis.X, axis.Y, axis.Z);
        var length = z.Length();
        var forward = length > ForwardEpsilon ? z / length : Vector3.Zero;
        var spotHalfAngle = visible.LightType == LightType.Spot ? visible.SpotAngle * 0.5f : 0f;
        var distance = MathF.Max(0f, Vector3.Distance(cameraPosition, p) - visible.Range);
        return new Candidate(
            HalvexObjectId.Of(visible.Light!),
            visible.LightType,
            additionalLightIndex,
            p,
            forward,
            visible.Range,
            spotHalfAngle,
            distance,
            visible.Light!.Shadows == LightShadows.None);
    }

    // Stable insertion sort: a candidate moves before another only when strictly nearer, so equal distances
    // keep the host's order. In place, no allocation.
    private void SortByDistance()
    {
        for (var i = 1; i < candidates.Count; i++)
        {
            var item = candidates[i];
            var j = i - 1;
            while (j >= 0 && item.CameraDistance < candidates[j].CameraDistance)
            {
                candidates[j + 1] = candidates[j];
                j--;
            }

            candidates[j + 1] = item;
        }
    }

    /// <summary>An eligible additional light of the current frame.</summary>
    internal readonly struct Candidate
    {
        public Candidate(
            HalvexObjectId id,
            LightType type,
            int additionalLightIndex,
            Vector3 position,
            Vector3 forward,
            float range,
            float spotHalfAngle,
            float cameraDistance,
            bool shadowless)
        {
            Id = id;
            Type = type;
            AdditionalLightIndex = additionalLightIndex;
            Position = position;
            Forward = forward;
            Range = range;
            SpotHalfAngle = spotHalfAngle;
            CameraDistance = cameraDistance;
            Shadowless = shadowless;
        }

        public HalvexObjectId Id { get; }

        public LightType Type { get; }

        public int AdditionalLightIndex { get; }

        public Vector3 Position { get; }

        /// <summary>The light's z axis, normalised; zero when degenerate.</summary>
        public Vector3 Forward { get; }

        public float Range { get; }

        /// <summary>Half the spot angle in degrees; 0 for a point light.</summary>
        public float SpotHalfAngle { get; }

        /// <summary>Distance from the camera to the light's sphere; 0 inside it.</summary>
        public float CameraDistance { get; }

        /// <summary>The light has no host shadows of its own.</summary>
        public bool Shadowless { get; }
    }
}
