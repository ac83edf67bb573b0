Shader "Hidden/Kestrune/Volume"
Queue Overlay

// Stencil shadow volumes. The depth-fail passes count a volume's faces that lie behind the visible surface
// into the counter bits (_StencilMask = counter mask): back faces increment, front faces decrement, both
// wrapping, and the write mask keeps the arithmetic inside the counter so the union bit and the bits of
// other stencil users are never touched. Depth clamp keeps far caps beyond the far plane counting.
//
// A vertex is either a caster vertex (extrusion 0) or its copy to be swept away from the light (extrusion
// 1). Positional lights sweep along light -> vertex by _ShadowVolumeExtrusionDistance; the directional
// main light sweeps every copy by the world vector _ExtrusionVector, scaled per volume by
// _VolumeExtrusionScale (1 = full length; shorter where the volume cannot shadow anything further away).
// Caster vertices are pushed a little away from the camera (_NearCapViewBiasScale: constant, per metre,
// per metre squared) so the near cap fails the depth test on the caster's own lit surface instead of
// fighting with it.
//
// GPU volumes read world positions from _VolumeWorldPositions (three floats per caster vertex, packed);
// an index i names vertex i >> 1 of that buffer, extruded when i & 1.

Properties {
    float  _StencilMask = 7
    vector _ExtrusionVector = (0, -100, 0, 0)
    float  _VolumeExtrusionScale = 1
    vector _NearCapViewBiasScale = (0, 0.0000152587890625, 0, 0)
    buffer _VolumeWorldPositions
}

GLSL
uniform vec4 _ExtrusionVector;
uniform float _VolumeExtrusionScale;
uniform vec4 _NearCapViewBiasScale;
uniform vec4 _ShadowVolumeLightPosition;
uniform float _ShadowVolumeExtrusionDistance;

vec4 KestruneVolumeClip(vec3 world, float extrusion)
{
    if (extrusion > 0.5)
    {
        if (_ShadowVolumeLightPosition.w > 0.5)
        {
            vec3 away = world - _ShadowVolumeLightPosition.xyz;
            float len = length(away);
            world += len > 1e-5 ? away * (_ShadowVolumeExtrusionDistance / len) : vec3(0.0);
        }
        else
        {
            world += _ExtrusionVector.xyz * _VolumeExtrusionScale;
        }

        return hx_MatrixVP * vec4(world, 1.0);
    }

    vec4 view = hx_MatrixV * vec4(world, 1.0);
    float depth = -view.z;
    if (depth > 0.0)
    {
        float push = _NearCapViewBiasScale.x + depth * (_NearCapViewBiasScale.y + depth * _NearCapViewBiasScale.z);
        if (hx_ProjectionParams.z > 0.5)
        {
            // Orthographic: along the view axis, which keeps the pixel.
            view.z -= push;
        }
        else
        {
            // Perspective: along the ray through the eye, which keeps the pixel too.
            view.xyz *= 1.0 + push / depth;
        }
    }

    return hx_MatrixP * view;
}

vec4 KestruneDebugColor(bool front)
{
    return front ? vec4(0.15, 0.65, 1.0, 0.18) : vec4(1.0, 0.35, 0.15, 0.18);
}
ENDGLSL

Pass "CpuDepthFailPass" {
    Tags LightMode=StencilShadowVolume
    Cull Off
    ZWrite Off
    ZTest LEqual
    ColorMask 0
    DepthClamp On
    Stencil {
        Ref 0
        ReadMask [_StencilMask]
        WriteMask [_StencilMask]
        Comp Always
        Pass Keep
        Fail Keep
        ZFailBack IncrWrap
        ZFailFront DecrWrap
    }
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    layout(location = HX_ATTR_TEXCOORD0) in float inExtrusion;
    void main()
    {
        gl_Position = KestruneVolumeClip((hx_ObjectToWorld * vec4(inPosition, 1.0)).xyz, inExtrusion);
    }
    ENDGLSL
}

Pass "DebugCpuPass" {
    Tags LightMode=StencilShadowVolume
    Cull Off
    ZWrite Off
    ZTest LEqual
    Blend SrcAlpha OneMinusSrcAlpha
    DepthClamp On
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    layout(location = HX_ATTR_TEXCOORD0) in float inExtrusion;
    void main()
    {
        gl_Position = KestruneVolumeClip((hx_ObjectToWorld * vec4(inPosition, 1.0)).xyz, inExtrusion);
    }
    ENDGLSL
    GLSL fragment
    layout(location = 0) out vec4 outColor;
    void main() { outColor = KestruneDebugColor(gl_FrontFacing); }
    ENDGLSL
}

Pass "GpuDepthFailPass" {
    Tags LightMode=StencilShadowVolume
    Cull Off
    ZWrite Off
    ZTest LEqual
    ColorMask 0
    DepthClamp On
    Stencil {
        Ref 0
        ReadMask [_StencilMask]
        WriteMask [_StencilMask]
        Comp Always
        Pass Keep
        Fail Keep
        ZFailBack IncrWrap
        ZFailFront DecrWrap
    }
    GLSL vertex
    layout(std430) readonly buffer _VolumeWorldPositions { float kestruneWorldPositions[]; };
    void main()
    {
        uint code = uint(gl_VertexID);
        uint at = 3u * (code >> 1);
        vec3 world = vec3(kestruneWorldPositions[at], kestruneWorldPositions[at + 1u], kestruneWorldPositions[at + 2u]);
        gl_Position = KestruneVolumeClip(world, float(code & 1u));
    }
    ENDGLSL
}

Pass "DebugGpuPass" {
    Tags LightMode=StencilShadowVolume
    Cull Off
    ZWrite Off
    ZTest LEqual
    Blend SrcAlpha OneMinusSrcAlpha
    DepthClamp On
    GLSL vertex
    layout(std430) readonly buffer _VolumeWorldPositions { float kestruneWorldPositions[]; };
    void main()
    {
        uint code = uint(gl_VertexID);
        uint at = 3u * (code >> 1);
        vec3 world = vec3(kestruneWorldPositions[at], kestruneWorldPositions[at + 1u], kestruneWorldPositions[at + 2u]);
        gl_Position = KestruneVolumeClip(world, float(code & 1u));
    }
    ENDGLSL
    GLSL fragment
    layout(location = 0) out vec4 outColor;
    void main() { outColor = KestruneDebugColor(gl_FrontFacing); }
    ENDGLSL
}

// Drawn with a caster's own surfaces where they are the visible surface (same transform as the lit pass,
// so the depths are equal): clears the counter there, so the caster does not shadow itself. With self
// shadows on, only the surfaces facing away from the light are cleared: shading already darkens them, and
// their counts would only add the volume's polygonal silhouette on top of the shaded terminator.
Pass "ClearCasterSelfShadowPass" {
    Tags LightMode=StencilShadowVolume
    Cull Off
    ZWrite Off
    ZTest Equal
    ColorMask 0
    Stencil {
        Ref 0
        ReadMask [_StencilMask]
        WriteMask [_StencilMask]
        Comp Always
        Pass Zero
        Fail Keep
        ZFail Keep
    }
    Keywords _ _SELF_SHADOWS
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    out vec3 vWorldPos;
    void main()
    {
        vec4 world = hx_ObjectToWorld * vec4(inPosition, 1.0);
        vWorldPos = world.xyz;
        gl_Position = hx_MatrixVP * world;
    }
    ENDGLSL
    GLSL fragment
    in vec3 vWorldPos;
    uniform vec4 _CancellationLight;
    void main()
    {
#ifdef _SELF_SHADOWS
        vec3 n = cross(dFdx(vWorldPos), dFdy(vWorldPos));
        vec3 toCamera = hx_ProjectionParams.z > 0.5 ? hx_MatrixInvV[2].xyz : hx_WorldSpaceCameraPos.xyz - vWorldPos;
        n = dot(n, toCamera) < 0.0 ? -n : n;
        vec3 toLight = _CancellationLight.w > 0.5 ? _CancellationLight.xyz - vWorldPos : _CancellationLight.xyz;
        if (dot(n, toLight) > 0.0)
        {
            discard;
        }
#endif
    }
    ENDGLSL
}

// Measurement only: rasterises a volume like the depth-fail pass but passes every fragment and touches
// nothing, so a fragment counter around it sees the volume's whole fill inside the current scissor.
Pass "CpuVolumeFillPass" {
    Tags LightMode=StencilShadowVolume
    Cull Off
    ZWrite Off
    ZTest Always
    ColorMask 0
    DepthClamp On
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    layout(location = HX_ATTR_TEXCOORD0) in float inExtrusion;
    void main()
    {
        gl_Position = KestruneVolumeClip((hx_ObjectToWorld * vec4(inPosition, 1.0)).xyz, inExtrusion);
    }
    ENDGLSL
}

// Measurement only, for GPU volumes: CpuVolumeFillPass on the arena's world positions.
Pass "GpuVolumeFillPass" {
    Tags LightMode=StencilShadowVolume
    Cull Off
    ZWrite Off
    ZTest Always
    ColorMask 0
    DepthClamp On
    GLSL vertex
    layout(std430) readonly buffer _VolumeWorldPositions { float kestruneWorldPositions[]; };
    void main()
    {
        uint code = uint(gl_VertexID);
        uint at = 3u * (code >> 1);
        vec3 world = vec3(kestruneWorldPositions[at], kestruneWorldPositions[at + 1u], kestruneWorldPositions[at + 2u]);
        gl_Position = KestruneVolumeClip(world, float(code & 1u));
    }
    ENDGLSL
}
