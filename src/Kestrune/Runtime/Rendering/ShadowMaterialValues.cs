using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// What one camera's shadow pass sets on the volume and composite materials. Recording only fills this in
/// the pass data; the values reach the shared materials when the pass runs, so recording writes no shared state.
/// </summary>
public readonly record struct ShadowMaterialValues(
    int CounterMask,
    bool SelfShadows,
    Vector3 ExtrusionVector,
    Vector4 NearCapViewBiasScale,
    int OwnedMask,
    int UnionBit,
    float ShadowStrength,
    Vector4 ShadowColor,
    Vector3 DirectionToLight,
    float TerminatorShadowFade,
    bool ReceiverDepthFog)
{
    public void Apply(Material volume, Material composite)
    {
        volume.SetFloat(StencilShadowRenderPass.StencilMaskId, CounterMask);
        volume.SetKeyword(StencilShadowRenderPass.SelfShadowsKeyword, SelfShadows);
        volume.SetVector(StencilShadowRenderPass.ExtrusionVectorId, new Vector4(ExtrusionVector, 0f));
        volume.SetVector(StencilShadowRenderPass.NearCapViewBiasScaleId, NearCapViewBiasScale);

        composite.SetFloat(StencilShadowRenderPass.OwnedStencilMaskId, OwnedMask);
        composite.SetFloat(StencilShadowRenderPass.CounterMaskId, CounterMask);
        composite.SetFloat(StencilShadowRenderPass.UnionBitId, UnionBit);
        composite.SetFloat(StencilShadowRenderPass.ShadowStrengthId, ShadowStrength);
        composite.SetFloat(StencilShadowRenderPass.ShadowReadMaskId, UnionBit);
        composite.SetColor(StencilShadowRenderPass.ShadowColorId, Color.FromVector4(ShadowColor));
        composite.SetVector(StencilShadowRenderPass.DirectionToLightId, new Vector4(DirectionToLight, 0f));
        composite.SetFloat(StencilShadowRenderPass.TerminatorShadowFadeId, TerminatorShadowFade);
        composite.SetKeyword(StencilShadowRenderPass.ReceiverDepthFogKeyword, ReceiverDepthFog);
    }
}
