// Depth-fail counting of closed volumes into the stencil bits selected by _StencilMask, for tests:
// back faces behind the scene increment, front faces behind it decrement, wrapping within the mask.
Shader "Hidden/Halvex/Tests/StencilVolume"

Properties {
    float _StencilMask = 255
}

Pass "DepthFail" {
    Tags LightMode=StencilVolume
    Cull Off
    ZWrite Off
    ZTest LEqual
    ColorMask 0
    DepthClamp On
    Stencil {
        ReadMask [_StencilMask]
        WriteMask [_StencilMask]
        Comp Always
        ZFailBack IncrWrap
        ZFailFront DecrWrap
    }
    GLSL vertex
    layout(location = HX_ATTR_POSITION) in vec3 inPosition;
    void main() { gl_Position = hx_MatrixMVP * vec4(inPosition, 1.0); }
    ENDGLSL
}
