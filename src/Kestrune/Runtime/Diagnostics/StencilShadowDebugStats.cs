using System.Text;
using System.Text.Json;

namespace Kestrune.Runtime.Diagnostics;

/// <summary>
/// The statistics of one camera frame, published by the render pass through the feature; the last camera
/// rendered in a frame wins. A skipped camera publishes zero casters drawn and skipped = discovered.
/// </summary>
public readonly struct StencilShadowDebugStats : IEquatable<StencilShadowDebugStats>
{
    public StencilShadowDebugStats(
        int frameIndex,
        int discoveredCasterCount,
        int cpuCasterCount,
        int gpuCasterCount,
        int skippedCasterCount,
        int cpuGeneratedVertexCount,
        int gpuAllocatedVertexCapacity,
        int pendingOverflowCheckCount,
        ShadowVolumeBackendMode requestedBackend,
        bool gpuBackendAvailable,
        GpuFallbackReasonCounts gpuFallbacks,
        TransparentCasterMode transparentCasterMode,
        int atlasCasterCount,
        int uniformTransparentCasterCount,
        int atlasOverflowCasterCount,
        ShadowLightingMode lightingMode,
        int shadowedAdditionalLightCount,
        int localAtlasTileCount,
        int gpuDeformedMeshCasterCount)
    {
        FrameIndex = frameIndex;
        DiscoveredCasterCount = discoveredCasterCount;
        EligibleCasterCount = discoveredCasterCount;
        CpuCasterCount = cpuCasterCount;
        GpuCasterCount = gpuCasterCount;
        GpuDeformedMeshCasterCount = gpuDeformedMeshCasterCount;
        SkippedCasterCount = skippedCasterCount;
        CpuGeneratedVertexCount = cpuGeneratedVertexCount;
        GpuAllocatedVertexCapacity = gpuAllocatedVertexCapacity;
        PendingOverflowCheckCount = pendingOverflowCheckCount;
        RequestedBackend = requestedBackend;
        GpuBackendAvailable = gpuBackendAvailable;
        GpuFallbacks = gpuFallbacks;
        TransparentCasterMode = transparentCasterMode;
        AtlasCasterCount = atlasCasterCount;
        UniformTransparentCasterCount = uniformTransparentCasterCount;
        AtlasOverflowCasterCount = atlasOverflowCasterCount;
        LightingMode = lightingMode;
        ShadowedAdditionalLightCount = shadowedAdditionalLightCount;
        LocalAtlasTileCount = localAtlasTileCount;
    }

    /// <summary>Engine frame count.</summary>
    public int FrameIndex { get; }

    /// <summary>Caster records in the registry.</summary>
    public int DiscoveredCasterCount { get; }

    /// <summary>The same value as <see cref="DiscoveredCasterCount"/>.</summary>
    public int EligibleCasterCount { get; }

    /// <summary>CPU draw packets.</summary>
    public int CpuCasterCount { get; }

    /// <summary>GPU draw packets.</summary>
    public int GpuCasterCount { get; }

    /// <summary>GPU packets that read deformed meshes.</summary>
    public int GpuDeformedMeshCasterCount { get; }

    /// <summary>max(0, discovered - CPU - GPU - atlas casters).</summary>
    public int SkippedCasterCount { get; }

    /// <summary>Sum of the CPU packets' index counts.</summary>
    public int CpuGeneratedVertexCount { get; }

    /// <summary>Sum of the GPU packets' output capacities.</summary>
    public int GpuAllocatedVertexCapacity { get; }

    /// <summary>GPU overflow read-backs in flight.</summary>
    public int PendingOverflowCheckCount { get; }

    /// <summary>The backend setting.</summary>
    public ShadowVolumeBackendMode RequestedBackend { get; }

    /// <summary>A compute pass exists and the GPU backend's platform is supported.</summary>
    public bool GpuBackendAvailable { get; }

    public GpuFallbackReasonCounts GpuFallbacks { get; }

    /// <summary>The transparent caster setting.</summary>
    public TransparentCasterMode TransparentCasterMode { get; }

    /// <summary>Tiles in the main caster atlas.</summary>
    public int AtlasCasterCount { get; }

    /// <summary>Casters shaded with uniform transmittance.</summary>
    public int UniformTransparentCasterCount { get; }

    /// <summary>Atlas candidates that did not fit the atlas.</summary>
    public int AtlasOverflowCasterCount { get; }

    /// <summary>The mode actually used: <see cref="ShadowLightingMode.QuorLighting"/> only when the lighting path ran.</summary>
    public ShadowLightingMode LightingMode { get; }

    /// <summary>Point and spot lights shadowed this frame (0 in overlay).</summary>
    public int ShadowedAdditionalLightCount { get; }

    /// <summary>Tiles in the local caster atlas.</summary>
    public int LocalAtlasTileCount { get; }

    public int GpuFallbackCasterCount => GpuFallbacks.TotalCount;

    /// <summary>max(0, discovered - CPU - GPU - atlas), without 32-bit overflow on the way.</summary>
    public static int ComputeSkippedCasterCount(int discovered, int cpuCasters, int gpuCasters, int atlasCasters)
    {
        var skipped = (long)discovered - cpuCasters - gpuCasters - atlasCasters;
        return skipped <= 0 ? 0 : (int)Math.Min(skipped, int.MaxValue);
    }

    /// <summary>Writes every field as a JSON object with camelCase names in field order; enumerations by name.</summary>
    public void WriteJson(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        writer.WriteNumber("frameIndex", FrameIndex);
        writer.WriteNumber("discoveredCasterCount", DiscoveredCasterCount);
        writer.WriteNumber("eligibleCasterCount", EligibleCasterCount);
        writer.WriteNumber("cpuCasterCount", CpuCasterCount);
        writer.WriteNumber("gpuCasterCount", GpuCasterCount);
        writer.WriteNumber("gpuDeformedMeshCasterCount", GpuDeformedMeshCasterCount);
        writer.WriteNumber("skippedCasterCount", SkippedCasterCount);
        writer.WriteNumber("cpuGeneratedVertexCount", CpuGeneratedVertexCount);
        writer.WriteNumber("gpuAllocatedVertexCapacity", GpuAllocatedVertexCapacity);
        writer.WriteNumber("pendingOverflowCheckCount", PendingOverflowCheckCount);
        writer.WriteString("requestedBackend", NameOf(RequestedBackend));
        writer.WriteBoolean("gpuBackendAvailable", GpuBackendAvailable);
        writer.WritePropertyName("gpuFallbacks");
        GpuFallbacks.WriteJson(writer);
        writer.WriteString("transparentCasterMode", NameOf(TransparentCasterMode));
        writer.WriteNumber("atlasCasterCount", AtlasCasterCount);
        writer.WriteNumber("uniformTransparentCasterCount", UniformTransparentCasterCount);
        writer.WriteNumber("atlasOverflowCasterCount", AtlasOverflowCasterCount);
        writer.WriteString("lightingMode", NameOf(LightingMode));
        writer.WriteNumber("shadowedAdditionalLightCount", ShadowedAdditionalLightCount);
        writer.WriteNumber("localAtlasTileCount", LocalAtlasTileCount);
        writer.WriteEndObject();
    }

    /// <summary>The record as JSON (see <see cref="WriteJson"/>).</summary>
    public string ToJson(bool indented = false)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
        {
            WriteJson(writer);
        }

        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    public bool Equals(StencilShadowDebugStats other) =>
        FrameIndex == other.FrameIndex
        && DiscoveredCasterCount == other.DiscoveredCasterCount
        && EligibleCasterCount == other.EligibleCasterCount
        && CpuCasterCount == other.CpuCasterCount
        && GpuCasterCount == other.GpuCasterCount
        && GpuDeformedMeshCasterCount == other.GpuDeformedMeshCasterCount
        && SkippedCasterCount == other.SkippedCasterCount
        && CpuGeneratedVertexCount == other.CpuGeneratedVertexCount
        && GpuAllocatedVertexCapacity == other.GpuAllocatedVertexCapacity
        && PendingOverflowCheckCount == other.PendingOverflowCheckCount
        && RequestedBackend == other.RequestedBackend
        && GpuBackendAvailable == other.GpuBackendAvailable
        && GpuFallbacks == other.GpuFallbacks
        && TransparentCasterMode == other.TransparentCasterMode
        && AtlasCasterCount == other.AtlasCasterCount
        && UniformTransparentCasterCount == other.UniformTransparentCasterCount
        && AtlasOverflowCasterCount == other.AtlasOverflowCasterCount
        && LightingMode == other.LightingMode
        && ShadowedAdditionalLightCount == other.ShadowedAdditionalLightCount
        && LocalAtlasTileCount == other.LocalAtlasTileCount;

    public override bool Equals(object? obj) => obj is StencilShadowDebugStats other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(
        FrameIndex,
        HashCode.Combine(DiscoveredCasterCount, CpuCasterCount, GpuCasterCount, GpuDeformedMeshCasterCount, SkippedCasterCount),
        HashCode.Combine(CpuGeneratedVertexCount, GpuAllocatedVertexCapacity, PendingOverflowCheckCount, RequestedBackend, GpuBackendAvailable),
        GpuFallbacks,
        HashCode.Combine(TransparentCasterMode, AtlasCasterCount, UniformTransparentCasterCount, AtlasOverflowCasterCount),
        HashCode.Combine(LightingMode, ShadowedAdditionalLightCount, LocalAtlasTileCount));

    public override string ToString() => ToJson();

    public static bool operator ==(StencilShadowDebugStats left, StencilShadowDebugStats right) => left.Equals(right);

    public static bool operator !=(StencilShadowDebugStats left, StencilShadowDebugStats right) => !left.Equals(right);

    // Undefined values are written as their number rather than a misleading name.
    private static string NameOf<TEnum>(TEnum value)
        where TEnum : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString() : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
