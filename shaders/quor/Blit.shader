Shader "Hidden/Quor/Blit"

// The last step of a camera: linear colour encoded as sRGB for the display and for captures.
Properties {
    texture _Source = black
}

GLSL vertex
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
ENDGLSL

Pass "ToDisplay" {
    Cull Off
    ZWrite Off
    ZTest Always
    GLSL fragment
    uniform sampler2D _Source;
    layout(location = 0) out vec4 outColor;

    vec3 LinearToSrgb(vec3 c)
    {
        c = clamp(c, 0.0, 1.0);
        return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), c));
    }

    void main()
    {
        vec4 c = texelFetch(_Source, ivec2(gl_FragCoord.xy), 0);
        outColor = vec4(LinearToSrgb(c.rgb), 1.0);
    }
    ENDGLSL
}
