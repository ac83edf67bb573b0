Shader "Hidden/Halvex/Gui"

// The immediate-mode GUI's 2D batch: axis-aligned quads read from a storage buffer, six vertices each.
// GUI colours and textures are sRGB-encoded as authored and are blended as they are, in sRGB space, the
// way designers pick translucent colours: result = c * a + under * (1 - a) on encoded values.
//
// The batch writes premultiplied colour with One / OneMinusSrcAlpha onto a target that holds encoded
// values (the pipeline draws the GUI over the display image, after the scene is encoded), which is
// exactly the sRGB-space blend.
Properties {
    texture _GuiTexture = white
    vector  _GuiScreen = (1, 1, 0, 0)
    int     _GuiQuadOffset = 0
    buffer  _GuiQuads
}


Pass "Batch" {
    Cull Off
    ZWrite Off
    ZTest Always
    Blend One OneMinusSrcAlpha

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
        vColor = unpackUnorm4x8(q.color);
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
        vec4 c = vColor;
        if (vMode == 1u)
        {
            // Texels are sRGB-encoded like the tint: modulate the encoded values.
            c *= texture(_GuiTexture, vUv);
        }
        else if (vMode == 2u)
        {
            // Glyph coverage is opacity, so text edges blend like any translucent colour.
            c.a *= texture(_GuiTexture, vUv).r;
        }

        outColor = vec4(c.rgb * c.a, c.a);
    }
    ENDGLSL
}
