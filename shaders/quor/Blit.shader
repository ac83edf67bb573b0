Shader "Hidden/Quor/Blit"

// The display step of a camera and its inverse. ToDisplay exposes and tone maps linear colour (the
// renderer's _Exposure and _ToneCurve: 0 none, 1 filmic) and encodes it as sRGB into the camera's viewport of
// the final target (the viewport's origin in _SourceOffset, the source the camera's own colour target);
// FromDisplay undoes all three, reading what a final target shows under a viewport back into linear colour,
// for a camera that draws over the cameras before it without clearing. Quor.Pipeline.ToneCurve is the C# twin.
Properties {
    texture _Source = black
    vector  _SourceOffset = (0, 0, 0, 0)
    float   _Exposure = 1
    float   _ToneCurve = 0
}

GLSL
uniform float _Exposure;
uniform float _ToneCurve;

const float ToneA = 2.51;
const float ToneB = 0.03;
const float ToneC = 2.43;
const float ToneD = 0.59;
const float ToneE = 0.14;

vec3 ToDisplayRange(vec3 c)
{
    c = max(c * _Exposure, vec3(0.0));
    if (_ToneCurve > 0.5)
    {
        c = c * (ToneA * c + ToneB) / (c * (ToneC * c + ToneD) + ToneE);
    }

    return clamp(c, 0.0, 1.0);
}

vec3 FromDisplayRange(vec3 y)
{
    y = clamp(y, 0.0, 1.0);
    if (_ToneCurve > 0.5)
    {
        vec3 qa = ToneC * y - ToneA;
        vec3 qb = ToneD * y - ToneB;
        vec3 qc = ToneE * y;
        vec3 root = sqrt(max(qb * qb - 4.0 * qa * qc, vec3(0.0)));
        y = max((-qb - root) / (2.0 * qa), vec3(0.0));
    }

    return y / _Exposure;
}
ENDGLSL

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
        outColor = vec4(LinearToSrgb(ToDisplayRange(c.rgb)), 1.0);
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
        outColor = vec4(FromDisplayRange(SrgbToLinear(c.rgb)), 1.0);
    }
    ENDGLSL
}
