/*
 * Checks how render state bound to shader properties is resolved, both by what a draw leaves
 * behind and by asking the material. Draw renders one triangle into a cleared 4 x 4 target and
 * returns stencil and colour of a single pixel. NewMaterial gives each check a material with only
 * _Color set, so a test changes just the property it is about.
 */
using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Tests.Graphics;

/// <summary>Render state given as [_Property] follows the material, then the globals, then the declared default.</summary>
[Collection(GlCollection.Name)]
public sealed class RenderStateTests(GlFixture gl)
{
    /// <summary>
    /// Each row changes one property and leaves the others alone, with a stencil reference of 1
    /// unless _Ref is set. For _WriteMask 0x0F the upper half of 0x30 is kept and the lower half
    /// takes 1, giving 0x31; Invert turns 0x3C into 0xC3. Where the draw is rejected, the cleared
    /// stencil and a colour of 0 remain.
    /// </summary>
    public static TheoryData<string, float, int, int, int, int> StencilCases => new()
    {
        // property, material value, cleared stencil, expected stencil, expected red, expected alpha
        { "_Ref", 0xA5, 0x00, 0xA5, 255, 255 },
        { "_WriteMask", 0x0F, 0x30, 0x31, 255, 255 },
        { "_Comp", (float)CompareFunction.Never, 0x30, 0x30, 0, 0 },
        { "_PassOp", (float)StencilOp.Invert, 0x3C, 0xC3, 255, 255 },
        { "_Cull", (float)CullMode.Back, 0x30, 0x30, 0, 0 },
        { "_Cull", (float)CullMode.Front, 0x30, 0x01, 255, 255 },
        { "_ZTest", (float)CompareFunction.Never, 0x30, 0x30, 0, 0 },
        { "_ZTest", (float)CompareFunction.Less, 0x30, 0x01, 255, 255 },
        { "_ColorMask", (float)ColorWriteMask.Alpha, 0x30, 0x01, 0, 255 },
        { "_DstBlend", (float)BlendFactor.One, 0x30, 0x01, 255, 255 },
    };

    [Theory]
    [MemberData(nameof(StencilCases))]
    public void MaterialPropertyDrivesState(string property, float value, int clearStencil, int stencil, int red, int alpha) => gl.Run(device =>
    {
        var material = NewMaterial();
        material.SetFloat(property, value);
        var (s, c) = Draw(device, material, clearStencil);
        Assert.Equal(stencil, s);
        Assert.Equal(red, c.R);
        Assert.Equal(alpha, c.A);
    });

    [Fact]
    public void GlobalThenDefaultAreUsedWhenTheMaterialHasNoValue() => gl.Run(device =>
    {
        var material = NewMaterial();
        Assert.Equal(1, Draw(device, material, 0).Stencil);
        // The global lives on the device and not in the material, so it is removed in the finally
        // block to keep it from reaching other tests.
        device.SetGlobalFloat("_Ref", 0x5A);
        try
        {
            Assert.Equal(0x5A, Draw(device, material, 0).Stencil);
            Assert.Equal(0x5A, material.GetRenderState(0).StencilRef);
            // The global is still set here, so reading 0x21 shows that the material's value wins.
            material.SetFloat("_Ref", 0x21);
            Assert.Equal(0x21, Draw(device, material, 0).Stencil);
        }
        finally
        {
            device.RemoveGlobal("_Ref");
        }

        Assert.Equal(0x21, material.GetRenderState(0).StencilRef);
        Assert.Equal(1, NewMaterial().GetRenderState(0).StencilRef);
    });

    [Fact]
    public void OutOfRangeEnumFallsBackToTheDefault() => gl.Run(device =>
    {
        var material = NewMaterial();
        material.SetFloat("_Comp", 42);
        material.SetFloat("_Cull", -3);
        var state = material.GetRenderState(0);
        Assert.Equal(CompareFunction.Always, state.StencilFront.Compare);
        // Back is not what an unset _Cull gives: the rows that leave _Cull alone draw the
        // triangle, while the row that sets Back loses it.
        Assert.Equal(CullMode.Back, state.Cull);
    });

    private static Material NewMaterial()
    {
        var material = new Material(Shader.Find("Hidden/Halvex/Tests/StateProperties")!);
        // White makes red and alpha 255 wherever the triangle is written, against 0 from the
        // clear.
        material.SetColor("_Color", Color.White);
        return material;
    }

    private static (int Stencil, Color32 Color) Draw(GraphicsDevice device, Material material, int clearStencil)
    {
        using var target = new RenderTexture(new RenderTextureDesc(4, 4, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, name: "state"));
        var cl = new CommandList();
        cl.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, Color.Clear, 1f, clearStencil);
        cl.DrawProcedural(Matrix4x4.Identity, material, 0, MeshTopology.Triangles, 3);
        device.Execute(cl);
        // In a target 4 pixels wide, index 5 is pixel (1, 1), away from the border.
        return (target.ReadStencil()[5], target.ReadColor32()[5]);
    }
}
