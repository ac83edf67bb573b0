using System.Numerics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Runtime;
using Quor.Lighting;

namespace Quor.Tests.Support;

/// <summary>
/// The CPU reference of a lit pixel: the pixel's ray cast through the stage's triangles (back faces are
/// culled, as the lit pass culls them), the surface point and interpolated normal of the nearest hit, then
/// the lit model (ambient probe, main light, additional lights), fog and the display's sRGB encode.
/// </summary>
internal static class LitReference
{
    /// <summary>A ray's surface point: the object, the point, its interpolated normal, the distance, the triangle's first index and the barycentric weights of its second and third corners.</summary>
    public readonly record struct Hit(int Object, Vector3 Position, Vector3 Normal, float Distance, int Triangle = 0, float U = 0f, float V = 0f);

    /// <summary>The nearest front-facing surface a ray meets among objects on the mask's layers, or null.</summary>
    public static Hit? Cast(PipelineStage stage, Vector3 origin, Vector3 direction, int layerMask = -1)
    {
        Hit? best = null;
        for (var o = 0; o < stage.Objects.Count; o++)
        {
            var (renderer, mesh, _, _) = stage.Objects[o];
            if ((layerMask & (1 << renderer.GameObject.Layer)) == 0 || !MayHit(renderer.Bounds, origin, direction, best?.Distance ?? float.MaxValue))
            {
                continue;
            }

            var toWorld = renderer.LocalToWorldMatrix;
            var positions = mesh.Positions;
            var normals = mesh.Normals;
            var indices = mesh.Indices;
            for (var i = 0; i < indices.Length; i += 3)
            {
                var a = MatrixMath.MultiplyPoint3x4(toWorld, positions[indices[i]]);
                var b = MatrixMath.MultiplyPoint3x4(toWorld, positions[indices[i + 1]]);
                var c = MatrixMath.MultiplyPoint3x4(toWorld, positions[indices[i + 2]]);
                // Clockwise front faces: (b - a) x (c - a) points out; a face pointing away is culled.
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), direction) >= 0f)
                {
                    continue;
                }

                if (!Intersect(origin, direction, a, b, c, out var t, out var u, out var v) || (best is { } h && t >= h.Distance))
                {
                    continue;
                }

                var n = normals[indices[i]] * (1f - u - v) + normals[indices[i + 1]] * u + normals[indices[i + 2]] * v;
                n = Vector3.Normalize(MatrixMath.MultiplyVector(toWorld, n));
                best = new Hit(o, origin + direction * t, n, t, i, u, v);
            }
        }

        return best;
    }

    /// <summary>
    /// Linear colour of a hit as the lit pass computes it, fog included. Lights light only the layers of
    /// their culling masks, and lights that share no layer with the camera are not gathered at all. With
    /// <paramref name="additionalPerVertex"/> the additional lights are evaluated at the hit triangle's
    /// corners and interpolated (diffuse only), as the forward paths do when the asset asks for it.
    /// </summary>
    public static Vector3 Shade(PipelineStage stage, Hit hit, Camera camera, bool additionalPerVertex = false)
    {
        var (renderer, mesh, albedo, smoothness) = stage.Objects[hit.Object];
        var layer = renderer.GameObject.Layer;
        var n = hit.Normal;
        var p = hit.Position;
        var eye = camera.Transform.Position;

        // An orthographic camera's view rays are parallel: the viewer is along the camera's back axis.
        var v = camera.Orthographic ? -camera.Transform.Forward : Vector3.Normalize(eye - p);
        var ambient = Vector3.Max(RenderSettings.AmbientProbe.Evaluate(n).ToVector3(), Vector3.Zero);
        var color = albedo * ambient;
        var mainFound = false;
        var additional = 0;
        var vertexLight = Vector3.Zero;
        foreach (var light in Light.AllEnabled)
        {
            if ((light.CullingMask & camera.CullingMask) == 0)
            {
                continue;
            }

            var lit = LightingModel.LightsLayer(light.CullingMask, layer);
            var forward = light.Transform.Forward;
            if (light.Type == LightType.Directional && !mainFound)
            {
                mainFound = true;
                if (lit)
                {
                    color += LightingModel.Shade(albedo, n, -forward, v, light.FinalColor, smoothness);
                }

                continue;
            }

            // A light the surface's layer is not in still takes its light slot.
            if (additional++ >= stage.Asset.MaxAdditionalLights || !lit)
            {
                continue;
            }

            if (additionalPerVertex)
            {
                vertexLight += InterpolatedVertexLight(renderer, mesh, hit, light);
                continue;
            }

            var (l, atten) = Attenuation(light, p);
            if (atten > 0f)
            {
                color += LightingModel.Shade(albedo, n, l, v, light.FinalColor * atten, smoothness);
            }
        }

        color += albedo * vertexLight;
        var fog = camera.FogEnabled ? RenderSettings.ComputeFogFactor(Vector3.Distance(eye, p)) : 1f;
        return Vector3.Lerp(RenderSettings.FogColor.ToVector3(), color, fog);
    }

    // Direction to an additional light and its range and cone falloff at a point.
    private static (Vector3 ToLight, float Attenuation) Attenuation(Light light, Vector3 p)
    {
        var forward = light.Transform.Forward;
        if (light.Type == LightType.Directional)
        {
            return (-forward, 1f);
        }

        var toLight = light.Transform.Position - p;
        var d2 = MathF.Max(toLight.LengthSquared(), 1e-8f);
        var l = toLight / MathF.Sqrt(d2);
        var range = MathF.Max(light.Range, 1e-3f);
        var atten = LightingModel.DistanceAttenuation(d2, 1f / (range * range));
        if (light.Type == LightType.Spot)
        {
            var (scale, offset) = LightingModel.SpotParameters(light.SpotAngle, light.InnerSpotAngle);
            atten *= LightingModel.AngleAttenuation(-forward, l, scale, offset);
        }

        return (l, atten);
    }

    // The light's diffuse at the three corners of the hit triangle (world position, unit world normal),
    // blended with the hit's barycentric weights, which are the perspective-correct ones GL interpolates with.
    private static Vector3 InterpolatedVertexLight(Renderer renderer, Halvex.Meshes.Mesh mesh, Hit hit, Light light)
    {
        var toWorld = renderer.LocalToWorldMatrix;
        var indices = mesh.Indices;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var sum = Vector3.Zero;
        for (var corner = 0; corner < 3; corner++)
        {
            var index = indices[hit.Triangle + corner];
            var weight = corner == 0 ? 1f - hit.U - hit.V : corner == 1 ? hit.U : hit.V;
            var position = MatrixMath.MultiplyPoint3x4(toWorld, positions[index]);
            // As for the hit's normal: the stages' objects are scaled uniformly, so the normal turns with the object.
            var normal = Vector3.Normalize(MatrixMath.MultiplyVector(toWorld, normals[index]));
            var (l, atten) = Attenuation(light, position);
            sum += weight * LightingModel.VertexDiffuse(normal, l, light.FinalColor * atten);
        }

        return sum;
    }

    /// <summary>The display blit's encode: clamp, linear to sRGB, 8 bits.</summary>
    public static (byte R, byte G, byte B) Encode(Vector3 linear) => (Byte(linear.X), Byte(linear.Y), Byte(linear.Z));

    private static byte Byte(float linear) => (byte)MathF.Round(Color.LinearToSrgb(Math.Clamp(linear, 0f, 1f)) * 255f);

    // Bounding-sphere rejection keeps the per-pixel cast cheap.
    private static bool MayHit(Bounds bounds, Vector3 origin, Vector3 direction, float maxDistance)
    {
        var radius = bounds.Extents.Length();
        var toCenter = bounds.Center - origin;
        var along = Vector3.Dot(toCenter, direction) / direction.LengthSquared();
        var closest = origin + direction * MathF.Max(along, 0f);
        return Vector3.DistanceSquared(closest, bounds.Center) <= radius * radius * 1.0001f
            && (along - radius / direction.Length()) < maxDistance;
    }

    private static bool Intersect(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }

        var inv = 1f / det;
        var s = origin - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * inv;
        return t > 0f;
    }
}
