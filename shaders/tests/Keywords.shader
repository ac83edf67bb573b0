// Keyword variants, for tests: each chosen keyword adds a colour channel.
Shader "Hidden/Halvex/Tests/Keywords"

Keywords _ KW_RED KW_GREEN

Pass "Main" {
    Keywords _ KW_BLUE
    ZTest Always
    ZWrite Off
    Cull Off
    GLSL vertex
    void main()
    {
        vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
        gl_Position = vec4(p * 2.0 - 1.0, 0.5, 1.0);
    }
    ENDGLSL
    GLSL fragment
    layout(location = 0) out vec4 outColor;
    void main()
    {
        vec4 c = vec4(0.0, 0.0, 0.0, 1.0);
#ifdef KW_RED
        c.r = 1.0;
#endif
#ifdef KW_GREEN
        c.g = 1.0;
#endif
#ifdef KW_BLUE
        c.b = 1.0;
#endif
        outColor = c;
    }
    ENDGLSL
}
