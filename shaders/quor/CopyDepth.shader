Shader "Hidden/Quor/CopyDepth"

// Scene depth into a float texture that passes can sample while the depth target stays bound. A
// multisampled depth target is read at its first sample, so the copy matches what a resolve would pick.
Properties {
    texture _SourceDepth = white
}

GLSL vertex
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
ENDGLSL

Pass "Copy" {
    Cull Off
    ZWrite Off
    ZTest Always
    GLSL fragment
    uniform sampler2D _SourceDepth;
    layout(location = 0) out vec4 outDepth;
    void main()
    {
        outDepth = vec4(texelFetch(_SourceDepth, ivec2(gl_FragCoord.xy), 0).r, 0.0, 0.0, 1.0);
    }
    ENDGLSL
}

Pass "CopyMultisampled" {
    Cull Off
    ZWrite Off
    ZTest Always
    GLSL fragment
    uniform sampler2DMS _SourceDepthMS;
    layout(location = 0) out vec4 outDepth;
    void main()
    {
        outDepth = vec4(texelFetch(_SourceDepthMS, ivec2(gl_FragCoord.xy), 0).r, 0.0, 0.0, 1.0);
    }
    ENDGLSL
}
