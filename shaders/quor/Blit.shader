Shader "Hidden/Quor/Blit"

// The display step of a camera and its inverse. ToDisplay encodes linear colour as sRGB into the camera's
// viewport of the final target (the viewport's origin in _SourceOffset, the source the camera's own
// colour target); FromDisplay reads what a final target shows under a viewport back into linear colour,
// for a camera that draws over the cameras before it without clearing.
Properties {
    texture _Source = black
    vector  _SourceOffset = (0, 0, 0, 0)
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
    uniform vec4 _SourceOffset;
    layout(location = 0) out vec4 outColor;

    vec3 LinearToSrgb(vec3 c)
    {
        c = clamp(c, 0.0, 1.0);
        return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), c));
    }

    void main()
    {
        vec4 c = texelFetch(_Source, ivec2(gl_FragCoord.xy) - ivec2(_SourceOffset.xy), 0);
        outColor = vec4(LinearToSrgb(c.rgb), 1.0);
    }
    ENDGLSL
}

Pass "FromDisplay" {
    Cull Off
    ZWrite Off
    ZTest Always
    GLSL fragment
    uniform sampler2D _Source;
    uniform vec4 _SourceOffset;
    layout(location = 0) out vec4 outColor;

    vec3 SrgbToLinear(vec3 c)
    {
        return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c));
    }

    void main()
    {
        vec4 c = texelFetch(_Source, ivec2(gl_FragCoord.xy) + ivec2(_SourceOffset.xy), 0);
        outColor = vec4(SrgbToLinear(c.rgb), 1.0);
    }
    ENDGLSL
}
