// Every numeric render state read from properties, for tests.
Shader "Hidden/Halvex/Tests/StateProperties"

Properties {
    color _Color = (1, 1, 1, 1)
    float _Cull = 0
    float _ZTest = 8
    float _ColorMask = 15
    float _Ref = 1
    float _WriteMask = 255
    float _ReadMask = 255
    float _Comp = 8
    float _PassOp = 2
    float _SrcBlend = 1
    float _DstBlend = 0
}

Pass "Main" {
    Cull [_Cull]
    ZTest [_ZTest]
    ZWrite Off
    ColorMask [_ColorMask]
    Blend [_SrcBlend] [_DstBlend]
    Stencil {
        Ref [_Ref]
        ReadMask [_ReadMask]
        WriteMask [_WriteMask]
        Comp [_Comp]
        Pass [_PassOp]
    }
    GLSL vertex
    // Counter-clockwise on screen: a back face.
    void main()
    {
        vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
        gl_Position = vec4(p * 2.0 - 1.0, 0.5, 1.0);
    }
    ENDGLSL
    GLSL fragment
    uniform vec4 _Color;
    layout(location = 0) out vec4 outColor;
    void main() { outColor = _Color; }
    ENDGLSL
}
