Shader "Hidden/Quor/Sky"

// A gradient sky behind everything, drawn at the far plane where nothing else was drawn. It uses the
// ambient colours, so the sky and the light it casts agree, and fades into the fog colour at the horizon.
GLSL vertex
out vec3 vDirection;
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2) * 2.0 - 1.0;
    vec4 world = hx_MatrixInvVP * vec4(p, 1.0, 1.0);
    vDirection = world.xyz / world.w - hx_WorldSpaceCameraPos.xyz;
    gl_Position = vec4(p, 1.0, 1.0);
}
ENDGLSL

Pass "Sky" {
    Cull Off
    ZWrite Off
    ZTest LEqual
    GLSL fragment
    uniform vec4 _SkyTop;
    uniform vec4 _SkyHorizon;
    uniform vec4 _SkyGround;
    uniform vec4 _MainLightPosition;
    uniform vec4 _MainLightColor;
    uniform vec4 _FogColor;
    uniform vec4 _FogParams;
    in vec3 vDirection;
    layout(location = 0) out vec4 outColor;

    void main()
    {
        vec3 d = normalize(vDirection);
        // The ambient colours are irradiance, dimmer than the sky looks: lift them for the backdrop.
        vec3 sky = 2.2 * (d.y >= 0.0
            ? mix(_SkyHorizon.rgb, _SkyTop.rgb, pow(d.y, 0.6))
            : mix(_SkyHorizon.rgb, _SkyGround.rgb, pow(-d.y, 0.4)));
        if (_FogParams.x > 0.5)
        {
            sky = mix(_FogColor.rgb, sky, smoothstep(0.0, 0.25, abs(d.y)));
        }

        float sun = max(dot(d, _MainLightPosition.xyz), 0.0);
        sky += _MainLightColor.rgb * (pow(sun, 800.0) * 4.0 + pow(sun, 12.0) * 0.15);
        outColor = vec4(sky, 1.0);
    }
    ENDGLSL
}
