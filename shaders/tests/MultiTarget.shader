// Writes different colours to two render targets, for tests.
Shader "Hidden/Halvex/Tests/MultiTarget"

Properties {
    color _Color = (1, 0, 0, 1)
    color _Second = (0, 0, 1, 1)
}

Pass "Main" {
    Tags LightMode=MultiTarget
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
    uniform vec4 _Color;
    uniform vec4 _Second;
    layout(location = 0) out vec4 outColor;
    layout(location = 1) out vec4 outSecond;
    void main() { outColor = _Color; outSecond = _Second; }
    ENDGLSL
}

Pass "Disabled" {
    Tags LightMode=Optional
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
    void main() { outColor = vec4(1.0); }
    ENDGLSL
}
