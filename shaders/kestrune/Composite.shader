Shader "Hidden/Kestrune/Composite"
Queue Overlay

// Stencil bookkeeping and the shadow composite of the stencil shadow pass. The owned stencil bits hold the
// union bit (_UnionBit, the highest owned bit: "some caster shadows this pixel") over the counter bits
// (_CounterMask: the volumes being counted now). Full-screen passes draw one procedural triangle.
//
// Shadow darkens multiplicatively toward the shadow colour: colour x mix(1, _ShadowColor, k), k being
// the strength, faded out toward the light terminator where the surface normal is known (caster
// surfaces) and reduced by the surface's fog visibility where its distance is known (caster surfaces, or
// any surface with _RECEIVER_DEPTH_FOG and the scene depth). The uniform transmittance passes keep the
// part of the light a transparent caster lets through; their additive half restores the fog share of the
// pixel exactly and clears the counter, so a pair leaves the counter at zero.

Properties {
    float   _OwnedStencilMask = 15
    float   _CounterMask = 7
    float   _UnionBit = 8
    float   _ShadowReadMask = 8
    float   _ShadowStrength = 0.7
    color   _ShadowColor = (0, 0, 0, 1)
    vector  _DirectionToLight = (0, 1, 0, 0)
    float   _TerminatorShadowFade = 0.2
    texture _CameraDepthTexture = white
    texture _CasterAtlasDepth = white
    texture _CasterAtlasCoverage = black
    texture _CasterAtlasCoverageDepth = white
    texture _CasterAtlasTransmittance = white
    matrix  _TileMatrix
    vector  _TileRect = (0, 0, 32, 0)
    float   _TileCull = 1
    float   _TileZTest = 8
}

GLSL
uniform float _ShadowStrength;
uniform vec4 _ShadowColor;
uniform vec4 _DirectionToLight;
uniform float _TerminatorShadowFade;
uniform vec4 _Transmittance;
uniform vec4 _FogColor;
uniform vec4 _FogParams;   // mode (0 off, 1 linear, 2 exp, 3 exp2), start, end, density

// How much of the surface's own colour survives the fog at this distance (1: no fog).
float KestruneFogVisibility(float distance)
{
    int mode = int(_FogParams.x + 0.5);
    if (mode == 1)
    {
        return clamp((_FogParams.z - distance) / max(_FogParams.z - _FogParams.y, 1e-4), 0.0, 1.0);
    }

    if (mode == 2)
    {
        return clamp(exp(-_FogParams.w * distance), 0.0, 1.0);
    }

    if (mode == 3)
    {
        float d = _FogParams.w * distance;
        return clamp(exp(-d * d), 0.0, 1.0);
    }

    return 1.0;
}

// Shadow weight near the terminator: none on surfaces facing away from the light (shading already darkens
// them), full once the surface faces the light by more than the fade width.
float KestruneTerminatorFade(vec3 n)
{
    return clamp(dot(normalize(n), _DirectionToLight.xyz) / max(_TerminatorShadowFade, 1e-4), 0.0, 1.0);
}

// Colour multiplier of a shadow of weight k that lets light of colour t through.
vec3 KestruneShadowMultiplier(float k, vec3 t)
{
    vec3 opaque = mix(vec3(1.0), _ShadowColor.rgb, clamp(_ShadowStrength, 0.0, 1.0) * k);
    return opaque + (vec3(1.0) - opaque) * t;
}

float KestruneDistanceToCamera(vec3 world)
{
    if (hx_ProjectionParams.z > 0.5)
    {
        return abs(dot(world - hx_WorldSpaceCameraPos.xyz, hx_MatrixInvV[2].xyz));
    }

    return distance(world, hx_WorldSpaceCameraPos.xyz);
}

// ---- caster atlas tiles ----
uniform mat4 _TileMatrix;          // world to tile space ([0, 1] in x, y and depth; homogeneous for perspective tiles)
uniform vec4 _TileRect;            // x, y, size in texels, flags (bits 0-1 filter, bit 2 coverage)
uniform sampler2D _CasterAtlasDepth;
uniform sampler2D _CasterAtlasCoverage;
uniform sampler2D _CasterAtlasCoverageDepth;
uniform sampler2D _CasterAtlasTransmittance;
uniform sampler2D _CameraDepthTexture;

vec4 KestruneTilePoint(vec3 world)
{
    vec4 t = _TileMatrix * vec4(world, 1.0);
    return vec4(t.xyz / t.w, t.w);
}

bool KestruneInTile(vec4 tile)
{
    return tile.w > 0.0 && all(greaterThanEqual(tile.xy, vec2(0.0))) && all(lessThanEqual(tile.xy, vec2(1.0)));
}

#ifdef HX_FRAGMENT
// The visible surface under this fragment, from the scene depth, and its place in the tile.
bool KestruneReceiverInTile(out vec3 world, out vec4 tile)
{
    float depth = texelFetch(_CameraDepthTexture, ivec2(gl_FragCoord.xy), 0).r;
    world = vec3(0.0);
    tile = vec4(0.0);
    if (depth >= 1.0)
    {
        return false;
    }

    vec2 ndc = gl_FragCoord.xy * hx_ScreenParams.zw * 2.0 - 1.0;
    vec4 w = hx_MatrixInvVP * vec4(ndc, depth, 1.0);
    world = w.xyz / w.w;
    tile = KestruneTilePoint(world);
    return KestruneInTile(tile);
}
#endif

ivec2 KestruneTileTexel(vec2 uv)
{
    float size = _TileRect.z;
    vec2 p = clamp(floor(uv * size), vec2(0.0), vec2(size - 1.0));
    return ivec2(_TileRect.xy + p);
}

// 1 where the tile's nearest caster surface lies between the light and the receiver. Filtered tiles with
// coverage blend the four nearest coverage texels, each counted only where its surface is nearer the light.
float KestruneTileOcclusion(vec4 tile)
{
    int filterMode = int(_TileRect.w + 0.5) & 3;
    bool coverage = (int(_TileRect.w + 0.5) & 4) != 0;
    float nearest = texelFetch(_CasterAtlasDepth, KestruneTileTexel(tile.xy), 0).r;
    // A cleared texel (depth 1) holds no caster; receivers past the tile's own depth range read above 1.
    float occlusion = nearest < 1.0 && nearest < tile.z ? 1.0 : 0.0;
    if (filterMode == 0 || !coverage || occlusion > 0.5)
    {
        return occlusion;
    }

    float size = _TileRect.z;
    vec2 p = tile.xy * size - 0.5;
    vec2 f = fract(p);
    vec2 base = floor(p);
    float sum = 0.0;
    for (int j = 0; j < 2; j++)
    {
        for (int i = 0; i < 2; i++)
        {
            vec2 q = clamp(base + vec2(i, j), vec2(0.0), vec2(size - 1.0));
            ivec2 texel = ivec2(_TileRect.xy + q);
            float w = (i == 0 ? 1.0 - f.x : f.x) * (j == 0 ? 1.0 - f.y : f.y);
            float c = texelFetch(_CasterAtlasCoverage, texel, 0).r;
            float d = texelFetch(_CasterAtlasCoverageDepth, texel, 0).r;
            sum += d < 1.0 && d < tile.z ? w * c : 0.0;
        }
    }

    return sum;
}

// The light a translucent tile lets through to the receiver; false where it lets all of it through.
bool KestruneTileTransmittance(vec4 tile, out vec3 t)
{
    t = texelFetch(_CasterAtlasTransmittance, KestruneTileTexel(tile.xy), 0).rgb;
    return any(lessThan(t, vec3(0.998)));
}
ENDGLSL

GLSL vertex
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
ENDGLSL

// 0: darkens every pixel whose union bit is still set.
Pass "CompositePass" {
    Cull Off
    ZWrite Off
    ZTest Always
    Blend DstColor Zero
    Stencil {
        Ref [_UnionBit]
        ReadMask [_ShadowReadMask]
        WriteMask 0
        Comp Equal
    }
    Keywords _ _RECEIVER_DEPTH_FOG
    GLSL fragment
    layout(location = 0) out vec4 outColor;
    void main()
    {
        float visibility = 1.0;
#ifdef _RECEIVER_DEPTH_FOG
        float depth = texelFetch(_CameraDepthTexture, ivec2(gl_FragCoord.xy), 0).r;
        if (depth < 1.0)
        {
            vec2 ndc = gl_FragCoord.xy * hx_ScreenParams.zw * 2.0 - 1.0;
            vec4 world = hx_MatrixInvVP * vec4(ndc, depth, 1.0);
            visibility = KestruneFogVisibility(KestruneDistanceToCamera(world.xyz / world.w));
        }
#endif
        outColor = vec4(mix(vec3(1.0), KestruneShadowMultiplier(1.0, vec3(0.0)), visibility), 1.0);
    }
    ENDGLSL
}

// 1: clears every owned bit.
Pass "ClearStencilPass" {
    Cull Off
    ZWrite Off
    ZTest Always
    ColorMask 0
    Stencil {
        Ref 0
        WriteMask [_OwnedStencilMask]
        Comp Always
        Pass Zero
    }
    GLSL fragment
    void main() { }
    ENDGLSL
}

// 2: where the counter is not zero, sets the union bit and clears the counter (Replace writes the union
// bit as the whole owned value).
Pass "AccumulateShadowUnionPass" {
    Cull Off
    ZWrite Off
    ZTest Always
    ColorMask 0
    Stencil {
        Ref [_UnionBit]
        ReadMask [_CounterMask]
        WriteMask [_OwnedStencilMask]
        Comp NotEqual
        Pass Replace
    }
    GLSL fragment
    void main() { }
    ENDGLSL
}

// 3: drawn with casters' own surfaces (same transform as the lit pass, so depths are equal): composites
// shadow there with the terminator fade and fog, then clears the union bit so pass 0 leaves them alone.
Pass "CompositeCasterSurfacePass" {
    Cull Off
    ZWrite Off
    ZTest Equal
    Blend DstColor Zero
    Stencil {
        Ref [_UnionBit]
        ReadMask [_UnionBit]
        WriteMask [_UnionBit]
        Comp Equal
        Pass Zero
    }
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    layout(location = HX_ATTR_NORMAL) in vec3 inNormal;
    out vec3 vWorldPos;
    out vec3 vNormal;
    void main()
    {
        vec4 world = hx_ObjectToWorld * vec4(inPosition, 1.0);
        vWorldPos = world.xyz;
        vNormal = transpose(mat3(hx_WorldToObject)) * inNormal;
        gl_Position = hx_MatrixVP * world;
    }
    ENDGLSL
    GLSL fragment
    in vec3 vWorldPos;
    in vec3 vNormal;
    layout(location = 0) out vec4 outColor;
    void main()
    {
        float visibility = KestruneFogVisibility(KestruneDistanceToCamera(vWorldPos));
        float k = KestruneTerminatorFade(vNormal);
        outColor = vec4(mix(vec3(1.0), KestruneShadowMultiplier(k, vec3(0.0)), visibility), 1.0);
    }
    ENDGLSL
}

// 4: clears the counter where the union bit is already set, so pixels in opaque shadow are not tinted.
Pass "ClearCounterUnderUnionPass" {
    Cull Off
    ZWrite Off
    ZTest Always
    ColorMask 0
    Stencil {
        Ref [_UnionBit]
        ReadMask [_UnionBit]
        WriteMask [_CounterMask]
        Comp Equal
        Pass Zero
    }
    GLSL fragment
    void main() { }
    ENDGLSL
}

// 5 and 6: a uniform transparent caster's shadow where the counter is not zero. 5 multiplies; 6 adds
// back the fog share the multiply took (only where the receiver distance is known) and clears the counter.
Pass "TransmitMultiplyPass" {
    Cull Off
    ZWrite Off
    ZTest Always
    Blend DstColor Zero
    Stencil {
        Ref 0
        ReadMask [_CounterMask]
        WriteMask 0
        Comp NotEqual
    }
    GLSL fragment
    layout(location = 0) out vec4 outColor;
    void main() { outColor = vec4(KestruneShadowMultiplier(1.0, _Transmittance.rgb), 1.0); }
    ENDGLSL
}

Pass "TransmitAddPass" {
    Cull Off
    ZWrite Off
    ZTest Always
    Blend One One
    Stencil {
        Ref 0
        ReadMask [_CounterMask]
        WriteMask [_CounterMask]
        Comp NotEqual
        Pass Zero
    }
    Keywords _ _RECEIVER_DEPTH_FOG
    GLSL fragment
    layout(location = 0) out vec4 outColor;
    void main()
    {
        vec3 added = vec3(0.0);
#ifdef _RECEIVER_DEPTH_FOG
        float depth = texelFetch(_CameraDepthTexture, ivec2(gl_FragCoord.xy), 0).r;
        if (depth < 1.0)
        {
            vec2 ndc = gl_FragCoord.xy * hx_ScreenParams.zw * 2.0 - 1.0;
            vec4 world = hx_MatrixInvVP * vec4(ndc, depth, 1.0);
            float visibility = KestruneFogVisibility(KestruneDistanceToCamera(world.xyz / world.w));
            added = _FogColor.rgb * (1.0 - visibility) * (vec3(1.0) - KestruneShadowMultiplier(1.0, _Transmittance.rgb));
        }
#endif
        outColor = vec4(added, 0.0);
    }
    ENDGLSL
}

// 7 and 8: the same on receiver surfaces of a surface group, with the terminator fade and fog.
Pass "TransmitSurfaceMultiplyPass" {
    Cull Off
    ZWrite Off
    ZTest Equal
    Blend DstColor Zero
    Stencil {
        Ref 0
        ReadMask [_CounterMask]
        WriteMask 0
        Comp NotEqual
    }
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    layout(location = HX_ATTR_NORMAL) in vec3 inNormal;
    out vec3 vWorldPos;
    out vec3 vNormal;
    void main()
    {
        vec4 world = hx_ObjectToWorld * vec4(inPosition, 1.0);
        vWorldPos = world.xyz;
        vNormal = transpose(mat3(hx_WorldToObject)) * inNormal;
        gl_Position = hx_MatrixVP * world;
    }
    ENDGLSL
    GLSL fragment
    in vec3 vWorldPos;
    in vec3 vNormal;
    layout(location = 0) out vec4 outColor;
    void main() { outColor = vec4(KestruneShadowMultiplier(KestruneTerminatorFade(vNormal), _Transmittance.rgb), 1.0); }
    ENDGLSL
}

Pass "TransmitSurfaceAddPass" {
    Cull Off
    ZWrite Off
    ZTest Equal
    Blend One One
    Stencil {
        Ref 0
        ReadMask [_CounterMask]
        WriteMask [_CounterMask]
        Comp NotEqual
        Pass Zero
    }
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    layout(location = HX_ATTR_NORMAL) in vec3 inNormal;
    out vec3 vWorldPos;
    out vec3 vNormal;
    void main()
    {
        vec4 world = hx_ObjectToWorld * vec4(inPosition, 1.0);
        vWorldPos = world.xyz;
        vNormal = transpose(mat3(hx_WorldToObject)) * inNormal;
        gl_Position = hx_MatrixVP * world;
    }
    ENDGLSL
    GLSL fragment
    in vec3 vWorldPos;
    in vec3 vNormal;
    layout(location = 0) out vec4 outColor;
    void main()
    {
        float visibility = KestruneFogVisibility(KestruneDistanceToCamera(vWorldPos));
        vec3 m = KestruneShadowMultiplier(KestruneTerminatorFade(vNormal), _Transmittance.rgb);
        outColor = vec4(_FogColor.rgb * (1.0 - visibility) * (vec3(1.0) - m), 0.0);
    }
    ENDGLSL
}

// 9 to 13: caster atlas tiles, drawn with the atlas prism (9 to 11) or with receiver surfaces (12, 13). From
// outside, the prism's front faces are drawn depth-tested, so the part of it that runs on under the ground
// costs no shading; a camera inside the prism draws its back faces untested (_TileCull, _TileZTest). A receiver point is looked
// up in its tile: the tile's depth layer holds the caster surface nearest the light, so a receiver lies in
// the caster's shadow where that surface is nearer the light than the receiver.
Pass "TileOcclusionPass" {
    Cull [_TileCull]
    ZWrite Off
    ZTest [_TileZTest]
    ColorMask 0
    DepthClamp On
    Stencil {
        Ref [_UnionBit]
        ReadMask 0
        WriteMask [_UnionBit]
        Comp Always
        Pass Replace
    }
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    void main() { gl_Position = hx_MatrixVP * (hx_ObjectToWorld * vec4(inPosition, 1.0)); }
    ENDGLSL
    GLSL fragment
    void main()
    {
        vec3 world;
        vec4 tile;
        if (!KestruneReceiverInTile(world, tile) || KestruneTileOcclusion(tile) < 0.5)
        {
            discard;
        }
    }
    ENDGLSL
}

// 10 and 11: a translucent tile's coloured shadow on receivers outside opaque shadow. 10 multiplies by the
// light the tile lets through and marks the pixel in the counter; 11 adds back the fog share there.
Pass "TileTransmitMultiplyPass" {
    Cull [_TileCull]
    ZWrite Off
    ZTest [_TileZTest]
    DepthClamp On
    Blend DstColor Zero
    Stencil {
        Ref 1
        ReadMask [_OwnedStencilMask]
        WriteMask [_CounterMask]
        Comp Greater
        Pass Replace
    }
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    void main() { gl_Position = hx_MatrixVP * (hx_ObjectToWorld * vec4(inPosition, 1.0)); }
    ENDGLSL
    GLSL fragment
    layout(location = 0) out vec4 outColor;
    void main()
    {
        vec3 world;
        vec4 tile;
        vec3 t;
        if (!KestruneReceiverInTile(world, tile) || !KestruneTileTransmittance(tile, t))
        {
            discard;
        }

        outColor = vec4(KestruneShadowMultiplier(1.0, t), 1.0);
    }
    ENDGLSL
}

Pass "TileTransmitAddPass" {
    Cull [_TileCull]
    ZWrite Off
    ZTest [_TileZTest]
    DepthClamp On
    Blend One One
    Stencil {
        Ref 0
        ReadMask [_CounterMask]
        WriteMask 0
        Comp NotEqual
    }
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    void main() { gl_Position = hx_MatrixVP * (hx_ObjectToWorld * vec4(inPosition, 1.0)); }
    ENDGLSL
    GLSL fragment
    layout(location = 0) out vec4 outColor;
    void main()
    {
        vec3 world;
        vec4 tile;
        vec3 t;
        if (!KestruneReceiverInTile(world, tile) || !KestruneTileTransmittance(tile, t))
        {
            discard;
        }

        float visibility = KestruneFogVisibility(KestruneDistanceToCamera(world));
        outColor = vec4(_FogColor.rgb * (1.0 - visibility) * (vec3(1.0) - KestruneShadowMultiplier(1.0, t)), 0.0);
    }
    ENDGLSL
}

// 12 and 13: the same on the receiver surfaces of a surface group, with their normals for the terminator.
Pass "TileTransmitSurfaceMultiplyPass" {
    Cull Off
    ZWrite Off
    ZTest Equal
    Blend DstColor Zero
    Stencil {
        Ref 1
        ReadMask [_OwnedStencilMask]
        WriteMask [_CounterMask]
        Comp Greater
        Pass Replace
    }
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    layout(location = HX_ATTR_NORMAL) in vec3 inNormal;
    out vec3 vWorldPos;
    out vec3 vNormal;
    void main()
    {
        vec4 world = hx_ObjectToWorld * vec4(inPosition, 1.0);
        vWorldPos = world.xyz;
        vNormal = transpose(mat3(hx_WorldToObject)) * inNormal;
        gl_Position = hx_MatrixVP * world;
    }
    ENDGLSL
    GLSL fragment
    in vec3 vWorldPos;
    in vec3 vNormal;
    layout(location = 0) out vec4 outColor;
    void main()
    {
        vec4 tile = KestruneTilePoint(vWorldPos);
        vec3 t;
        if (!KestruneInTile(tile) || !KestruneTileTransmittance(tile, t))
        {
            discard;
        }

        outColor = vec4(KestruneShadowMultiplier(KestruneTerminatorFade(vNormal), t), 1.0);
    }
    ENDGLSL
}

Pass "TileTransmitSurfaceAddPass" {
    Cull Off
    ZWrite Off
    ZTest Equal
    Blend One One
    Stencil {
        Ref 0
        ReadMask [_CounterMask]
        WriteMask 0
        Comp NotEqual
    }
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    layout(location = HX_ATTR_NORMAL) in vec3 inNormal;
    out vec3 vWorldPos;
    out vec3 vNormal;
    void main()
    {
        vec4 world = hx_ObjectToWorld * vec4(inPosition, 1.0);
        vWorldPos = world.xyz;
        vNormal = transpose(mat3(hx_WorldToObject)) * inNormal;
        gl_Position = hx_MatrixVP * world;
    }
    ENDGLSL
    GLSL fragment
    in vec3 vWorldPos;
    in vec3 vNormal;
    layout(location = 0) out vec4 outColor;
    void main()
    {
        vec4 tile = KestruneTilePoint(vWorldPos);
        vec3 t;
        if (!KestruneInTile(tile) || !KestruneTileTransmittance(tile, t))
        {
            discard;
        }

        float visibility = KestruneFogVisibility(KestruneDistanceToCamera(vWorldPos));
        vec3 m = KestruneShadowMultiplier(KestruneTerminatorFade(vNormal), t);
        outColor = vec4(_FogColor.rgb * (1.0 - visibility) * (vec3(1.0) - m), 0.0);
    }
    ENDGLSL
}

// 14: clears the counter bits.
Pass "ClearCounterPass" {
    Cull Off
    ZWrite Off
    ZTest Always
    ColorMask 0
    Stencil {
        Ref 0
        WriteMask [_CounterMask]
        Comp Always
        Pass Zero
    }
    GLSL fragment
    void main() { }
    ENDGLSL
}

// ---- lighting mode ----
// The lighting frame renders into its own depth-stencil target whose stencil it owns whole: bit 128 is the
// union, 127 the counter. Each light's result becomes one channel of a visibility texture (1 lit, 0 shadowed)
// that the pipeline's lighting reads.

// 15: copies the scene depth into the lighting depth-stencil target and clears its stencil.
Pass "CopySceneDepthPass" {
    Cull Off
    ZWrite On
    ZTest Always
    ColorMask 0
    Stencil {
        Ref 0
        WriteMask 255
        Comp Always
        Pass Zero
    }
    GLSL fragment
    void main()
    {
        gl_FragDepth = texelFetch(_CameraDepthTexture, ivec2(gl_FragCoord.xy), 0).r;
    }
    ENDGLSL
}

// 16: the main light's visibility (channel R) from the union bit.
Pass "WriteMainVisibilityPass" {
    Cull Off
    ZWrite Off
    ZTest Always
    ColorMask R
    Stencil {
        Ref 128
        ReadMask 128
        WriteMask 0
        Comp Equal
    }
    GLSL fragment
    layout(location = 0) out vec4 outColor;
    void main() { outColor = vec4(0.0); }
    ENDGLSL
}

// 17 to 20: an additional light's visibility in channel R, G, B or A.
Pass "WriteShadowRPass" {
    Cull Off
    ZWrite Off
    ZTest Always
    ColorMask R
    Stencil {
        Ref 128
        ReadMask 128
        WriteMask 0
        Comp Equal
    }
    GLSL fragment
    layout(location = 0) out vec4 outColor;
    void main() { outColor = vec4(0.0); }
    ENDGLSL
}

Pass "WriteShadowGPass" {
    Cull Off
    ZWrite Off
    ZTest Always
    ColorMask G
    Stencil {
        Ref 128
        ReadMask 128
        WriteMask 0
        Comp Equal
    }
    GLSL fragment
    layout(location = 0) out vec4 outColor;
    void main() { outColor = vec4(0.0); }
    ENDGLSL
}

Pass "WriteShadowBPass" {
    Cull Off
    ZWrite Off
    ZTest Always
    ColorMask B
    Stencil {
        Ref 128
        ReadMask 128
        WriteMask 0
        Comp Equal
    }
    GLSL fragment
    layout(location = 0) out vec4 outColor;
    void main() { outColor = vec4(0.0); }
    ENDGLSL
}

Pass "WriteShadowAPass" {
    Cull Off
    ZWrite Off
    ZTest Always
    ColorMask A
    Stencil {
        Ref 128
        ReadMask 128
        WriteMask 0
        Comp Equal
    }
    GLSL fragment
    layout(location = 0) out vec4 outColor;
    void main() { outColor = vec4(0.0); }
    ENDGLSL
}

// 21: the main light through a uniformly transparent caster: where its volume left a count (outside opaque
// shadow), the visibility keeps the share of light the caster lets through; the counter is cleared.
Pass "LitTransmitPass" {
    Cull Off
    ZWrite Off
    ZTest Always
    ColorMask R
    Blend DstColor Zero
    Stencil {
        Ref 0
        ReadMask 127
        WriteMask 127
        Comp NotEqual
        Pass Zero
    }
    GLSL fragment
    layout(location = 0) out vec4 outColor;
    void main() { outColor = vec4(dot(_Transmittance.rgb, vec3(1.0 / 3.0))); }
    ENDGLSL
}

// 22: the main light through a translucent atlas tile, outside opaque shadow.
Pass "LitTileTransmitPass" {
    Cull [_TileCull]
    ZWrite Off
    ZTest [_TileZTest]
    DepthClamp On
    ColorMask R
    Blend DstColor Zero
    Stencil {
        Ref 128
        ReadMask 128
        WriteMask 0
        Comp NotEqual
    }
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    void main() { gl_Position = hx_MatrixVP * (hx_ObjectToWorld * vec4(inPosition, 1.0)); }
    ENDGLSL
    GLSL fragment
    layout(location = 0) out vec4 outColor;
    void main()
    {
        vec3 world;
        vec4 tile;
        vec3 t;
        if (!KestruneReceiverInTile(world, tile) || !KestruneTileTransmittance(tile, t))
        {
            discard;
        }

        outColor = vec4(dot(t, vec3(1.0 / 3.0)));
    }
    ENDGLSL
}

// 23: one additional light's visibility into its tile of the additional-light shadow atlas, as depth: the
// pipeline compares depth 0.5 against it, so 1 (lit) passes and 0 (shadowed) fails. The viewport is the
// tile; it maps onto the light's source rectangle of the visibility texture texel for texel.
Pass "ResolveAdditionalShadowPass" {
    Cull Off
    ZWrite On
    ZTest Always
    ColorMask 0
    GLSL fragment
    uniform sampler2D _Visibility;
    uniform vec4 _VisibilityChannel;
    uniform vec4 _VisibilitySource;   // source rectangle in target uv: x, y, width, height
    uniform vec4 _AtlasViewport;      // the tile in atlas pixels: x, y, width, height
    void main()
    {
        vec2 size = vec2(textureSize(_Visibility, 0));
        ivec2 texel = ivec2(floor(_VisibilitySource.xy * size + 0.5) + floor(gl_FragCoord.xy - _AtlasViewport.xy));
        float v = dot(texelFetch(_Visibility, texel, 0), _VisibilityChannel);
        gl_FragDepth = v > 0.5 ? 1.0 : 0.0;
    }
    ENDGLSL
}
