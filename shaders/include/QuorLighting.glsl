// The lit model shared by the forward, G-buffer and deferred-lighting passes. Quor.Lighting.LightingModel
// is its C# twin; keep the two in step. A light lights only surfaces on the layers of its culling mask;
// the surface's layer comes with the draw (_RendererLayer) or from the G-buffer.

uniform vec4 _MainLightPosition;   // direction to the light, w = 0
uniform vec4 _MainLightColor;      // linear colour x intensity
uniform vec4 _MainLightLayerMask;  // the main light's culling mask as 16-bit halves: x low, y high
uniform float _AdditionalLightsCount;
uniform vec4 _ClusterParams;       // near, far, target width, target height
uniform vec4 _AmbientSH[9];
uniform vec4 _FogColor;
uniform vec4 _FogParams;           // mode (0 off, 1 linear, 2 exp, 3 exp2), start, end, density

struct QuorLight
{
    vec4 positionType;   // xyz position, w = light type (0 spot, 1 directional, 2 point)
    vec4 color;
    vec4 attenuation;    // 1 / range^2, spot scale, spot offset, shadow slot (-1 none)
    vec3 spotDirection;  // direction toward the light along the spot axis
    uint layerMask;      // the layers the light lights
};

layout(std430) buffer _AdditionalLights { QuorLight quorLights[]; };
layout(std430) buffer _ClusterMasks { uint quorClusterMasks[]; };

#ifdef _MAIN_LIGHT_SHADOWS_SCREEN
uniform sampler2D _ScreenSpaceShadowmapTexture;
#endif

#ifdef _ADDITIONAL_LIGHT_SHADOWS
uniform sampler2DShadow _AdditionalLightsShadowmapTexture;
uniform mat4 _AdditionalLightsWorldToShadow[32];
uniform vec4 _AdditionalShadowParams[32];   // per light: strength, -, -, shadow slot (< 0: no shadow)
#endif

const int QUOR_CLUSTER_X = 16;
const int QUOR_CLUSTER_Y = 9;
const int QUOR_CLUSTER_SLICES = 16;

vec3 QuorAmbient(vec3 n)
{
    // Real spherical harmonics up to order 2; the coefficients are already convolved for irradiance.
    vec3 r = _AmbientSH[0].rgb * 0.282095;
    r += _AmbientSH[1].rgb * (0.488603 * n.y);
    r += _AmbientSH[2].rgb * (0.488603 * n.z);
    r += _AmbientSH[3].rgb * (0.488603 * n.x);
    r += _AmbientSH[4].rgb * (1.092548 * n.x * n.y);
    r += _AmbientSH[5].rgb * (1.092548 * n.y * n.z);
    r += _AmbientSH[6].rgb * (0.315392 * (3.0 * n.z * n.z - 1.0));
    r += _AmbientSH[7].rgb * (1.092548 * n.x * n.z);
    r += _AmbientSH[8].rgb * (0.546274 * (n.x * n.x - n.y * n.y));
    return max(r, vec3(0.0));
}

float QuorSpecularPower(float smoothness) { return exp2(10.0 * smoothness + 1.0); }

float QuorSpecularStrength(float smoothness) { return 0.04 + 0.46 * smoothness * smoothness; }

vec3 QuorShade(vec3 albedo, vec3 n, vec3 l, vec3 v, vec3 radiance, float smoothness)
{
    float ndl = dot(n, l);
    if (ndl <= 0.0)
    {
        return vec3(0.0);
    }

    vec3 h = normalize(l + v);
    float spec = pow(max(dot(n, h), 0.0), QuorSpecularPower(smoothness)) * QuorSpecularStrength(smoothness);
    return radiance * (albedo * ndl + vec3(spec * ndl));
}

float QuorDistanceAttenuation(float distanceSquared, float inverseRangeSquared)
{
    float lightAtten = 1.0 / max(distanceSquared, 1e-4);
    float factor = distanceSquared * inverseRangeSquared;
    float smoothFactor = clamp(1.0 - factor * factor, 0.0, 1.0);
    return lightAtten * smoothFactor * smoothFactor;
}

float QuorMainLightShadow(vec2 screenUv)
{
#ifdef _MAIN_LIGHT_SHADOWS_SCREEN
    return texture(_ScreenSpaceShadowmapTexture, screenUv).r;
#else
    return 1.0;
#endif
}

float QuorAdditionalShadow(int lightIndex, vec3 worldPos)
{
#ifdef _ADDITIONAL_LIGHT_SHADOWS
    vec4 params = _AdditionalShadowParams[lightIndex];
    if (params.w < 0.0)
    {
        return 1.0;
    }

    // The slot picks the light's world-to-shadow matrix; slots follow the shadowed lights, not every light.
    vec4 coord = _AdditionalLightsWorldToShadow[clamp(int(params.w + 0.5), 0, 31)] * vec4(worldPos, 1.0);
    coord.xyz /= coord.w;
    float visibility = texture(_AdditionalLightsShadowmapTexture, coord.xyz);
    return mix(1.0, visibility, params.x);
#else
    return 1.0;
#endif
}

bool QuorLightsLayer(uint layerMask, int layer)
{
    return ((layerMask >> uint(layer)) & 1u) != 0u;
}

uint QuorMainLightLayerMask()
{
    return uint(_MainLightLayerMask.x + 0.5) | (uint(_MainLightLayerMask.y + 0.5) << 16);
}

// Direction to an additional light and its range and cone falloff at a point.
float QuorAdditionalAttenuation(QuorLight light, vec3 worldPos, out vec3 l)
{
    if (abs(light.positionType.w - 1.0) < 0.5)
    {
        // A directional light beyond the main one: no position and no falloff.
        l = light.spotDirection;
        return 1.0;
    }

    vec3 toLight = light.positionType.xyz - worldPos;
    float d2 = max(dot(toLight, toLight), 1e-8);
    l = toLight * inversesqrt(d2);
    float atten = QuorDistanceAttenuation(d2, light.attenuation.x);
    if (light.positionType.w < 0.5)
    {
        float a = clamp(dot(light.spotDirection, l) * light.attenuation.y + light.attenuation.z, 0.0, 1.0);
        atten *= a * a;
    }

    return atten;
}

vec3 QuorAdditionalLight(int i, vec3 albedo, vec3 n, vec3 v, vec3 worldPos, float smoothness, int layer)
{
    QuorLight light = quorLights[i];
    if (!QuorLightsLayer(light.layerMask, layer))
    {
        return vec3(0.0);
    }

    vec3 l;
    float atten = QuorAdditionalAttenuation(light, worldPos, l);
    if (atten <= 0.0)
    {
        return vec3(0.0);
    }

    return QuorShade(albedo, n, l, v, light.color.rgb * atten * QuorAdditionalShadow(i, worldPos), smoothness);
}

// Additional lights lit per vertex (forward paths, when the pipeline asks for it): the diffuse light of
// every additional light at the vertex, without specular or shadow; the fragment multiplies the
// interpolated sum by its albedo. The clusters are a screen-space structure, so every light is visited.
vec3 QuorVertexLighting(vec3 worldPos, vec3 n, int layer)
{
    vec3 sum = vec3(0.0);
    int count = int(_AdditionalLightsCount);
    for (int i = 0; i < count; i++)
    {
        QuorLight light = quorLights[i];
        if (!QuorLightsLayer(light.layerMask, layer))
        {
            continue;
        }

        vec3 l;
        float atten = QuorAdditionalAttenuation(light, worldPos, l);
        sum += light.color.rgb * (atten * max(dot(n, l), 0.0));
    }

    return sum;
}

int QuorClusterIndex(vec2 fragCoord, float viewDepth)
{
    float near = _ClusterParams.x;
    float far = _ClusterParams.y;
    int x = clamp(int(fragCoord.x / _ClusterParams.z * float(QUOR_CLUSTER_X)), 0, QUOR_CLUSTER_X - 1);
    int y = clamp(int(fragCoord.y / _ClusterParams.w * float(QUOR_CLUSTER_Y)), 0, QUOR_CLUSTER_Y - 1);
    int s = clamp(int(log(max(viewDepth, near) / near) / log(far / near) * float(QUOR_CLUSTER_SLICES)), 0, QUOR_CLUSTER_SLICES - 1);
    return (s * QUOR_CLUSTER_Y + y) * QUOR_CLUSTER_X + x;
}

// Everything a lit surface on a layer receives: main light (with its screen-space shadow), additional
// lights (all of them, or only the pixel's cluster; none when they are lit per vertex), ambient.
vec3 QuorLighting(vec3 albedo, vec3 n, vec3 worldPos, float smoothness, vec2 fragCoord, float viewDepth, bool receiveShadows, int layer)
{
    vec3 v = normalize(hx_WorldSpaceCameraPos.xyz - worldPos);
    if (hx_ProjectionParams.z > 0.5)
    {
        // Orthographic: every view ray is parallel to the camera's forward axis.
        v = normalize(hx_MatrixInvV[2].xyz);
    }

    vec2 screenUv = fragCoord / hx_ScreenParams.xy;
    vec3 color = albedo * QuorAmbient(n);
    if (QuorLightsLayer(QuorMainLightLayerMask(), layer))
    {
        float mainShadow = receiveShadows ? QuorMainLightShadow(screenUv) : 1.0;
        color += QuorShade(albedo, n, _MainLightPosition.xyz, v, _MainLightColor.rgb * mainShadow, smoothness);
    }

#ifndef _ADDITIONAL_LIGHTS_VERTEX
    int count = int(_AdditionalLightsCount);
#ifdef _CLUSTER_LIGHT_LOOP
    uint mask = quorClusterMasks[QuorClusterIndex(fragCoord, viewDepth)];
    while (mask != 0u)
    {
        int i = findLSB(mask);
        mask &= mask - 1u;
        if (i < count)
        {
            color += QuorAdditionalLight(i, albedo, n, v, worldPos, smoothness, layer);
        }
    }
#else
    for (int i = 0; i < count; i++)
    {
        color += QuorAdditionalLight(i, albedo, n, v, worldPos, smoothness, layer);
    }
#endif
#endif
    return color;
}

vec3 QuorApplyFog(vec3 color, float distance)
{
    int mode = int(_FogParams.x + 0.5);
    float f = 1.0;
    if (mode == 1)
    {
        f = clamp((_FogParams.z - distance) / max(_FogParams.z - _FogParams.y, 1e-4), 0.0, 1.0);
    }
    else if (mode == 2)
    {
        f = clamp(exp(-_FogParams.w * distance), 0.0, 1.0);
    }
    else if (mode == 3)
    {
        float d = _FogParams.w * distance;
        f = clamp(exp(-d * d), 0.0, 1.0);
    }

    return mix(_FogColor.rgb, color, f);
}
