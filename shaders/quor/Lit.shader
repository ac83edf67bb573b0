Shader "Quor/Lit"
Queue Geometry

// The lit surface of the pipeline. Opaque materials draw in QuorForward (forward paths) or QuorGBuffer
// (deferred paths); transparent ones always draw forward, blended. _Surface, _AlphaClip and the blend and
// cull values are material properties so the same shader serves every kind of caster and receiver.
Properties {
    color   _BaseColor = (1, 1, 1, 1)
    texture _BaseMap = white
    float   _BaseMapUV = 0
    float   _Smoothness = 0.3
    float   _Surface = 0
    float   _AlphaClip = 0
    float   _Cutoff = 0.5
    float   _Cull = 2
    float   _ZWrite = 1
    float   _SrcBlend = 1
    float   _DstBlend = 0
    float   _ReceiveShadows = 1
}

Keywords _ _ALPHATEST_ON

GLSL
uniform vec4 _BaseColor;
uniform sampler2D _BaseMap;
uniform float _Smoothness;
uniform float _Cutoff;
uniform float _ReceiveShadows;
uniform float _RendererLayer;   // the drawn renderer's layer, set per draw by the pipeline

int QuorRendererLayer()
{
    return clamp(int(_RendererLayer + 0.5), 0, 31);
}

#ifdef HX_FRAGMENT
vec4 QuorSurfaceColor(vec2 uv)
{
    vec4 c = _BaseColor * texture(_BaseMap, uv);
#ifdef _ALPHATEST_ON
    if (c.a < _Cutoff)
    {
        discard;
    }
#endif
    return c;
}
#endif
ENDGLSL

GLSL vertex
#ifdef _ADDITIONAL_LIGHTS_VERTEX
#include "include/QuorLighting.glsl"
out vec3 vVertexLight;
#endif
layout(location = HX_ATTR_POSITION) in vec3 inPosition;
layout(location = HX_ATTR_NORMAL) in vec3 inNormal;
layout(location = HX_ATTR_TEXCOORD0) in vec2 inUv;
layout(location = HX_ATTR_TEXCOORD1) in vec2 inUv1;
uniform float _BaseMapUV;   // which UV set the base map is sampled with: 0 or 1
out vec3 vWorldPos;
out vec3 vNormal;
out vec2 vUv;
out float vViewDepth;

void main()
{
    vec4 world = hx_ObjectToWorld * vec4(inPosition, 1.0);
    vWorldPos = world.xyz;
    // Normals go through the inverse transpose so non-uniform scale keeps them perpendicular.
    vNormal = transpose(mat3(hx_WorldToObject)) * inNormal;
    vUv = _BaseMapUV > 0.5 ? inUv1 : inUv;
    vViewDepth = -(hx_MatrixV * world).z;
#ifdef _ADDITIONAL_LIGHTS_VERTEX
    vVertexLight = QuorVertexLighting(world.xyz, normalize(vNormal), QuorRendererLayer());
#endif
    gl_Position = hx_MatrixVP * world;
}
ENDGLSL

Pass "Forward" {
    Tags LightMode=QuorForward
    Cull [_Cull]
    ZWrite [_ZWrite]
    Blend [_SrcBlend] [_DstBlend], One OneMinusSrcAlpha
    Keywords _ _MAIN_LIGHT_SHADOWS_SCREEN
    Keywords _ _ADDITIONAL_LIGHT_SHADOWS
    Keywords _ _CLUSTER_LIGHT_LOOP
    Keywords _ _ADDITIONAL_LIGHTS_VERTEX
    GLSL fragment
    #include "include/QuorLighting.glsl"
    in vec3 vWorldPos;
    in vec3 vNormal;
    in vec2 vUv;
    in float vViewDepth;
#ifdef _ADDITIONAL_LIGHTS_VERTEX
    in vec3 vVertexLight;
#endif
    layout(location = 0) out vec4 outColor;

    void main()
    {
        vec4 surface = QuorSurfaceColor(vUv);
        vec3 n = normalize(vNormal);
        // Two-sided materials light their back faces from the side the camera sees.
        if (!gl_FrontFacing)
        {
            n = -n;
        }

        vec3 color = QuorLighting(surface.rgb, n, vWorldPos, _Smoothness, gl_FragCoord.xy, vViewDepth, _ReceiveShadows > 0.5, QuorRendererLayer());
#ifdef _ADDITIONAL_LIGHTS_VERTEX
        color += surface.rgb * vVertexLight;
#endif
        color = QuorApplyFog(color, distance(hx_WorldSpaceCameraPos.xyz, vWorldPos));
        outColor = vec4(color, surface.a);
    }
    ENDGLSL
}

Pass "GBuffer" {
    Tags LightMode=QuorGBuffer
    Cull [_Cull]
    Stencil {
        Ref 16
        WriteMask 16
        Comp Always
        Pass Replace
    }
    GLSL fragment
    in vec3 vWorldPos;
    in vec3 vNormal;
    in vec2 vUv;
    in float vViewDepth;
    layout(location = 0) out vec4 outAlbedo;
    layout(location = 1) out vec4 outNormal;
    layout(location = 2) out vec4 outDepth;

    void main()
    {
        vec4 surface = QuorSurfaceColor(vUv);
        vec3 n = normalize(vNormal);
        if (!gl_FrontFacing)
        {
            n = -n;
        }

        outAlbedo = vec4(surface.rgb, _Smoothness);
        // w packs the receive-shadows flag (bit 0) with the layer above it, exact in half floats, for the
        // lights' culling masks in deferred lighting.
        outNormal = vec4(n, float((_ReceiveShadows > 0.5 ? 1 : 0) + 2 * QuorRendererLayer()));
        outDepth = vec4(gl_FragCoord.z, 0.0, 0.0, 1.0);
    }
    ENDGLSL
}

Pass "DepthOnly" {
    Tags LightMode=DepthOnly
    Cull [_Cull]
    ColorMask 0
    GLSL fragment
    in vec2 vUv;
    void main()
    {
        QuorSurfaceColor(vUv);
    }
    ENDGLSL
}

// Renders the surface's depth as a light sees it: the view and projection are the light's, and the
// surface is pushed away from the light by _ShadowBias.x and in along its normal by _ShadowBias.y (world
// units), from _LightPosition with _CASTING_PUNCTUAL_LIGHT_SHADOW, else along _LightDirection.
Pass "ShadowCaster" {
    Tags LightMode=ShadowCaster
    Cull [_Cull]
    ColorMask 0
    DepthClamp On
    Keywords _ _CASTING_PUNCTUAL_LIGHT_SHADOW
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    layout(location = HX_ATTR_NORMAL) in vec3 inNormal;
    layout(location = HX_ATTR_TEXCOORD0) in vec2 inUv;
    layout(location = HX_ATTR_TEXCOORD1) in vec2 inUv1;
    uniform vec4 _ShadowBias;
    uniform vec4 _LightDirection;
    uniform vec4 _LightPosition;
    uniform float _BaseMapUV;
    out vec2 vUv;
    void main()
    {
        vec3 world = (hx_ObjectToWorld * vec4(inPosition, 1.0)).xyz;
        vec3 normal = transpose(mat3(hx_WorldToObject)) * inNormal;
        normal = dot(normal, normal) > 1e-24 ? normalize(normal) : vec3(0.0);
#ifdef _CASTING_PUNCTUAL_LIGHT_SHADOW
        vec3 toLight = _LightPosition.xyz - world;
        vec3 lightDir = dot(toLight, toLight) > 1e-24 ? normalize(toLight) : vec3(0.0);
#else
        vec3 lightDir = normalize(_LightDirection.xyz);
#endif
        world += lightDir * _ShadowBias.x + normal * _ShadowBias.y;
        vUv = _BaseMapUV > 0.5 ? inUv1 : inUv;
        gl_Position = hx_MatrixVP * vec4(world, 1.0);
    }
    ENDGLSL
    GLSL fragment
    in vec2 vUv;
    void main()
    {
        QuorSurfaceColor(vUv);
    }
    ENDGLSL
}
