// Texture sampling at pixel centres, for tests.
Shader "Hidden/Halvex/Tests/Sample"

Properties {
    texture _MainTex = black
    texturearray _Layers = white
    int _Slice = 0
}

GLSL vertex
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    gl_Position = vec4(p * 2.0 - 1.0, 0.5, 1.0);
}
ENDGLSL

Pass "Texture" {
    ZTest Always
    ZWrite Off
    Cull Off
    GLSL fragment
    uniform sampler2D _MainTex;
    uniform vec4 _MainTex_TexelSize;
    layout(location = 0) out vec4 outColor;
    void main()
    {
        // The target has the texture's size, so a pixel centre is a texel centre.
        outColor = texture(_MainTex, gl_FragCoord.xy * _MainTex_TexelSize.xy);
    }
    ENDGLSL
}

Pass "Array" {
    ZTest Always
    ZWrite Off
    Cull Off
    GLSL fragment
    uniform sampler2DArray _Layers;
    uniform int _Slice;
    layout(location = 0) out vec4 outColor;
    void main() { outColor = texelFetch(_Layers, ivec3(gl_FragCoord.xy, _Slice), 0); }
    ENDGLSL
}
