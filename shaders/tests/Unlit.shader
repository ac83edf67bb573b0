// Flat colour, for tests: positions from the mesh (or a storage buffer for procedural draws).
Shader "Hidden/Halvex/Tests/Unlit"

Properties {
    color _Color = (1, 1, 1, 1)
}

GLSL fragment
uniform vec4 _Color;
layout(location = 0) out vec4 outColor;
void main() { outColor = _Color; }
ENDGLSL

Pass "Main" {
    Tags LightMode=Test
    Cull Off
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    void main() { gl_Position = hx_MatrixVP * (hx_ObjectToWorld * vec4(inPosition, 1.0)); }
    ENDGLSL
}

// Procedural: gl_VertexID indexes _Positions (xyz in world space).
Pass "Procedural" {
    Cull Off
    GLSL vertex
    layout(std430) readonly buffer _Positions { vec4 positions[]; };
    void main() { gl_Position = hx_MatrixVP * (hx_ObjectToWorld * vec4(positions[gl_VertexID].xyz, 1.0)); }
    ENDGLSL
}

// One full-screen triangle with no vertex buffer.
Pass "FullScreen" {
    Cull Off
    ZTest Always
    ZWrite Off
    GLSL vertex
    void main()
    {
        vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
        gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
    }
    ENDGLSL
}

// Vertex colours, to check attribute formats.
Pass "VertexColor" {
    Cull Off
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    layout(location = HX_ATTR_COLOR) in vec4 inColor;
    out vec4 color;
    void main() { color = inColor; gl_Position = hx_MatrixMVP * vec4(inPosition, 1.0); }
    ENDGLSL
    GLSL fragment
    in vec4 color;
    layout(location = 0) out vec4 outColor;
    void main() { outColor = color; }
    ENDGLSL
}
