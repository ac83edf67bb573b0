Shader "Hidden/Quor/DeferredLighting"

// One full-screen triangle that lights every G-buffer pixel whose lit stencil bit (0x10) is set, with the
// same model as the forward pass, then applies fog. Additional lights are always lit per pixel here: the
// pipeline's per-vertex option has no vertex stage to work in on the G-buffer paths.
GLSL vertex
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
ENDGLSL

Pass "Lighting" {
    Cull Off
    ZWrite Off
    ZTest Always
    Stencil {
        Ref 16
        ReadMask 16
        Comp Equal
    }
    Keywords _ _MAIN_LIGHT_SHADOWS_SCREEN
    Keywords _ _ADDITIONAL_LIGHT_SHADOWS
    Keywords _ _CLUSTER_LIGHT_LOOP
    GLSL fragment
    #include "include/QuorLighting.glsl"
    uniform sampler2D _GBuffer0;
    uniform sampler2D _GBuffer1;
    uniform sampler2D _GBuffer2;
    layout(location = 0) out vec4 outColor;

    void main()
    {
        ivec2 texel = ivec2(gl_FragCoord.xy);
        vec4 albedo = texelFetch(_GBuffer0, texel, 0);
        vec4 normal = texelFetch(_GBuffer1, texel, 0);
        float depth = texelFetch(_GBuffer2, texel, 0).r;
        // A depth format without stencil passes the lit-bit test everywhere; the cleared G-buffer depth
        // still tells where nothing was drawn, and those pixels keep the background.
        if (depth >= 1.0)
        {
            discard;
        }

        vec2 ndc = gl_FragCoord.xy / hx_ScreenParams.xy * 2.0 - 1.0;
        vec4 world = hx_MatrixInvVP * vec4(ndc, depth, 1.0);
        vec3 worldPos = world.xyz / world.w;
        float viewDepth = -(hx_MatrixV * vec4(worldPos, 1.0)).z;
        vec3 n = normalize(normal.xyz);
        // The G-buffer's normal w holds the receive-shadows flag in bit 0 and the surface's layer above it.
        int flagsAndLayer = int(normal.w + 0.5);
        vec3 color = QuorLighting(albedo.rgb, n, worldPos, albedo.a, gl_FragCoord.xy, viewDepth, (flagsAndLayer & 1) != 0, flagsAndLayer >> 1);
        color = QuorApplyFog(color, distance(hx_WorldSpaceCameraPos.xyz, worldPos));
        outColor = vec4(color, 1.0);
    }
    ENDGLSL
}
