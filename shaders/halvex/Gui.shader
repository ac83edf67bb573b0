Shader "Hidden/Halvex/Gui"

// The immediate-mode GUI's 2D batch: axis-aligned quads read from a storage buffer, six vertices each,
// drawn over the camera's linear colour target before it is encoded for display. GUI colours and
// textures are sRGB-encoded as authored, so they are decoded here and blended in linear light.
Properties {
    texture _GuiTexture = white
    vector  _GuiScreen = (1, 1, 0, 0)
    int     _GuiQuadOffset = 0
    buffer  _GuiQuads
}

GLSL
vec3 GuiSrgbToLinear(vec3 c)
{
    return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c));
}
ENDGLSL

Pass "Batch" {
    Cull Off
    ZWrite Off
    ZTest Always
    Blend SrcAlpha OneMinusSrcAlpha, One OneMinusSrcAlpha

    GLSL vertex
    struct GuiQuad
    {
        vec4 rect;      // x0, y0, x1, y1 in window pixels, +Y down
        vec4 uv;        // texture coordinates at (x0, y0) and (x1, y1)
        uint color;     // sRGB-encoded RGBA8, red in the low byte
        uint mode;      // 0 solid, 1 texture, 2 glyph coverage
        uint pad0;
        uint pad1;
    };

    layout(std430) readonly buffer _GuiQuads { GuiQuad quads[]; };
    uniform vec4 _GuiScreen;
    uniform int _GuiQuadOffset;

    out vec2 vUv;
    flat out vec4 vColor;
    flat out uint vMode;

    void main()
    {
        GuiQuad q = quads[_GuiQuadOffset + gl_VertexID / 6];
        int corner = gl_VertexID % 6;
        // Two triangles: (0,0) (1,0) (1,1) and (0,0) (1,1) (0,1).
        vec2 t = vec2(corner == 1 || corner == 2 || corner == 4 ? 1.0 : 0.0, corner == 2 || corner == 4 || corner == 5 ? 1.0 : 0.0);
        vec2 pixel = mix(q.rect.xy, q.rect.zw, t);
        vUv = mix(q.uv.xy, q.uv.zw, t);
        vec4 c = unpackUnorm4x8(q.color);
        vColor = vec4(GuiSrgbToLinear(c.rgb), c.a);
        vMode = q.mode;
        vec2 ndc = pixel / _GuiScreen.xy * 2.0 - 1.0;
        gl_Position = vec4(ndc.x, -ndc.y, 0.0, 1.0);
    }
    ENDGLSL

    GLSL fragment
    uniform sampler2D _GuiTexture;
    in vec2 vUv;
    flat in vec4 vColor;
    flat in uint vMode;
    layout(location = 0) out vec4 outColor;

    void main()
    {
        if (vMode == 0u)
        {
            outColor = vColor;
        }
        else if (vMode == 1u)
        {
            vec4 t = texture(_GuiTexture, vUv);
            outColor = vec4(GuiSrgbToLinear(t.rgb), t.a) * vColor;
        }
        else
        {
            outColor = vec4(vColor.rgb, vColor.a * texture(_GuiTexture, vUv).r);
        }
    }
    ENDGLSL
}
