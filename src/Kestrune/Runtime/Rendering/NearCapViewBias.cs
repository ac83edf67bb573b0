using System.Numerics;
using Halvex.Graphics;
using Halvex.Rendering;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// How far the volume shader pushes a volume's near cap away from the camera, so the cap, which lies on the
/// caster's own lit surface, fails the depth test there and the caster does not shadow its lit side. The
/// vector is (constant, per distance, per distance squared, 0) in view-space metres: a fraction of the view
/// distance plus a few depth-buffer steps, which are constant in view depth for orthographic cameras and grow
/// with the square of the distance for perspective ones.
/// </summary>
public static class NearCapViewBias
{
    /// <summary>Push per metre of view distance.</summary>
    public const float PerDistance = 1f / 65536f;

    /// <summary>
    /// Depth-buffer steps the cap is pushed by. Far from the camera the rasteriser's own depth rounding is a few
    /// steps (fp32 interpolation near depth 1), more on surfaces seen at a grazing angle: two steps let the
    /// cap of a wide ground seen past a close near plane pass in streaks; four was the least that held.
    /// </summary>
    public const float DepthSteps = 6.0f;

    /// <summary>Depth bits beyond which the buffer's resolution is not trusted (32-bit float depth).</summary>
    public const int MaxResolvedDepthBits = 24;

    /// <summary>The bias vector for a depth buffer of <paramref name="depthBits"/> bits (0 or less: 24).</summary>
    public static Vector4 Compute(int depthBits, bool orthographic, float nearClipPlane, float farClipPlane)
    {
        var near = MathF.Max(nearClipPlane, 0.0001f);
        var far = MathF.Max(farClipPlane, near);
        var steps = depthBits <= 0 ? (float)(1 << MaxResolvedDepthBits) : MathF.Pow(2f, Math.Min(depthBits, MaxResolvedDepthBits));
        var s = 1f / steps * DepthSteps * (far - near);
        return new Vector4(orthographic ? s : 0f, PerDistance, orthographic ? 0f : s / (near * far), 0f);
    }

    /// <summary>The bias vector for a camera drawing into a depth target of <paramref name="format"/>.</summary>
    public static Vector4 Compute(DepthStencilFormat format, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Compute(format.DepthBits, camera.Orthographic, camera.NearClipPlane, camera.FarClipPlane);
    }
}
