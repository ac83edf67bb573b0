Shader "Hidden/Kestrune/CasterAtlas"
Queue Geometry

// Renders casters into their caster atlas tiles, seen from the light. The view and projection are the
// tile's; the biases push surfaces away from the light (depth bias) and in along their normal (normal
// bias), both in world units of one texel. Points are lit from _LightPosition when
// _CASTING_PUNCTUAL_LIGHT_SHADOW is on, from _LightDirection otherwise.
//
// 0: depth of opaque and alpha-clipped surfaces (alpha-tested unless _Cutoff is negative).
// 1: transmittance of transparent surfaces, multiplied into the transmittance layer, depth-tested
//    against the depth layer without writing it.
// 2: coverage of alpha-clipped surfaces for filtered tiles (1 where the surface is, with its own depth).
// 3: back faces of two-sided casters, drawn in the camera pass: they set the union bit where the caster
//    turns its back to the light, which the tile alone cannot tell from its front.

Properties {
    color   _BaseColor = (1, 1, 1, 1)
    texture _BaseMap = white
    vector  _BaseMap_ST = (1, 1, 0, 0)
    float   _BaseMapUV = 0
    float   _Cutoff = -1
    float   _Cull = 2
    float   _UnionBit = 8
}

Keywords _ _CASTING_PUNCTUAL_LIGHT_SHADOW

GLSL
uniform vec4 _BaseColor;
uniform sampler2D _BaseMap;
uniform vec4 _BaseMap_ST;
uniform float _BaseMapUV;   // which UV set the base map is sampled with: 0 or 1
uniform float _Cutoff;
uniform vec4 _ShadowBias;
uniform vec4 _LightDirection;
uniform vec4 _LightPosition;
uniform vec4 _AtlasLight;

#ifdef HX_FRAGMENT
vec4 KestruneAtlasSurface(vec2 uv)
{
    // The full-detail image: a tile texel keeps the colour at its centre, not a blur of its neighbours.
    vec4 c = _BaseColor * textureLod(_BaseMap, uv * _BaseMap_ST.xy + _BaseMap_ST.zw, 0.0);
    if (_Cutoff >= 0.0 && c.a < _Cutoff)
    {
        discard;
    }

    return c;
}
#endif
ENDGLSL

GLSL vertex
layout(location = HX_ATTR_POSITION) in vec3 inPosition;
layout(location = HX_ATTR_NORMAL) in vec3 inNormal;
layout(location = HX_ATTR_TEXCOORD0) in vec2 inUv;
layout(location = HX_ATTR_TEXCOORD1) in vec2 inUv1;
out vec2 vUv;

void main()
{
    vec3 world = (hx_ObjectToWorld * vec4(inPosition, 1.0)).xyz;
    vec3 normal = transpose(mat3(hx_WorldToObject)) * inNormal;
    float normalLength = length(normal);
    normal = normalLength > 1e-12 ? normal / normalLength : vec3(0.0);
#ifdef _CASTING_PUNCTUAL_LIGHT_SHADOW
    vec3 toLight = _LightPosition.xyz - world;
    float toLightLength = length(toLight);
    vec3 lightDir = toLightLength > 1e-12 ? toLight / toLightLength : vec3(0.0);
#else
    vec3 lightDir = normalize(_LightDirection.xyz);
#endif
    world += lightDir * _ShadowBias.x + normal * _ShadowBias.y;
    vUv = _BaseMapUV > 0.5 ? inUv1 : inUv;
    gl_Position = hx_MatrixVP * vec4(world, 1.0);
}
ENDGLSL

Pass "AtlasDepthPass" {
    Tags LightMode=StencilShadowAtlas
    Cull [_Cull]
    ColorMask 0
    DepthClamp On
    GLSL fragment
    in vec2 vUv;
    void main()
    {
        KestruneAtlasSurface(vUv);
    }
    ENDGLSL
}

// Layers are not biased: a bias moves each face on its own, and a closed transparent body would then be
// crossed three times near its edges instead of twice.
Pass "AtlasTransmittancePass" {
    Tags LightMode=StencilShadowAtlas
    Cull Off
    ZWrite Off
    ZTest LEqual
    DepthClamp On
    Blend DstColor Zero
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    layout(location = HX_ATTR_TEXCOORD0) in vec2 inUv;
    layout(location = HX_ATTR_TEXCOORD1) in vec2 inUv1;
    out vec2 vUv;
    void main()
    {
        vUv = _BaseMapUV > 0.5 ? inUv1 : inUv;
        gl_Position = hx_MatrixVP * (hx_ObjectToWorld * vec4(inPosition, 1.0));
    }
    ENDGLSL
    GLSL fragment
    in vec2 vUv;
    layout(location = 0) out vec4 outColor;
    void main()
    {
        // The same law as a uniformly tinted caster's: all light at alpha 0, none at alpha 1, else
        // sqrt(1 - a^2) x colour^a per channel. Layers multiply.
        vec4 c = KestruneAtlasSurface(vUv);
        float a = c.a;
        vec3 t = a <= 0.0 ? vec3(1.0)
            : a >= 1.0 ? vec3(0.0)
            : sqrt(1.0 - a * a) * pow(clamp(c.rgb, vec3(0.0001), vec3(1.0)), vec3(a));
        outColor = vec4(t, 1.0);
    }
    ENDGLSL
}

Pass "AtlasCoveragePass" {
    Tags LightMode=StencilShadowAtlas
    Cull [_Cull]
    DepthClamp On
    GLSL fragment
    in vec2 vUv;
    layout(location = 0) out vec4 outColor;
    void main()
    {
        KestruneAtlasSurface(vUv);
        outColor = vec4(1.0);
    }
    ENDGLSL
}

Pass "AtlasBackFacePass" {
    Tags LightMode=StencilShadowAtlas
    Cull Off
    ZWrite Off
    ZTest LEqual
    ColorMask 0
    Stencil {
        Ref [_UnionBit]
        ReadMask 0
        WriteMask [_UnionBit]
        Comp Always
        Pass Replace
    }
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    layout(location = HX_ATTR_NORMAL) in vec3 inNormal;
    layout(location = HX_ATTR_TEXCOORD0) in vec2 inUv;
    layout(location = HX_ATTR_TEXCOORD1) in vec2 inUv1;
    out vec2 vUv;
    out vec3 vWorld;
    out vec3 vNormal;
    void main()
    {
        vec4 world = hx_ObjectToWorld * vec4(inPosition, 1.0);
        vWorld = world.xyz;
        vNormal = transpose(mat3(hx_WorldToObject)) * inNormal;
        vUv = _BaseMapUV > 0.5 ? inUv1 : inUv;
        gl_Position = hx_MatrixVP * world;
    }
    ENDGLSL
    GLSL fragment
    in vec2 vUv;
    in vec3 vWorld;
    in vec3 vNormal;
    void main()
    {
        KestruneAtlasSurface(vUv);
        vec3 toLight = _AtlasLight.w > 0.5 ? _AtlasLight.xyz - vWorld : _AtlasLight.xyz;
        // The side the camera sees faces away from the light: it lies in the caster's own shadow.
        vec3 n = gl_FrontFacing ? vNormal : -vNormal;
        if (dot(n, toLight) >= 0.0)
        {
            discard;
        }
    }
    ENDGLSL
}
