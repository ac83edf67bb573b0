using Kestrune.Runtime;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Showcase.Showcase;

// Shadows on and off: every shadow feature of the pipeline asset made inactive, exactly as an asset with
// "active": false would have it, so the frames that remain are what shadows cost against. The panel stays
// attached to its feature meanwhile and puts back only the features it switched off.
public sealed partial class ShowcaseSettingsPanel
{
    private readonly List<StencilShadowRendererFeature> switchedOff = new(4);

    /// <summary>False while the panel holds every shadow feature inactive.</summary>
    public bool ShadowsActive => switchedOff.Count == 0 && !shadowsHeldOff;

    private bool shadowsHeldOff;

    /// <summary>Makes every active shadow feature of the pipeline inactive (false) or puts them back (true).</summary>
    public void SetShadowsActive(bool active)
    {
        if (active)
        {
            RestoreSwitchedOff();
            return;
        }

        shadowsHeldOff = true;
        if (PipelineAsset.Current is not { } asset)
        {
            return;
        }

        foreach (var data in asset.Renderers)
        {
            foreach (var f in data.Features)
            {
                if (f is StencilShadowRendererFeature stencil && f.GetType() == typeof(StencilShadowRendererFeature) && f.IsActive)
                {
                    stencil.IsActive = false;
                    switchedOff.Add(stencil);
                }
            }
        }
    }

    public void ToggleShadows() => SetShadowsActive(!ShadowsActive);

    // A feature the panel switched off still counts as the renderer's shadow feature.
    private bool IsSwitchedOff(RendererFeature f)
    {
        foreach (var off in switchedOff)
        {
            if (ReferenceEquals(off, f))
            {
                return true;
            }
        }

        return false;
    }

    private void RestoreSwitchedOff()
    {
        foreach (var f in switchedOff)
        {
            f.IsActive = true;
        }

        switchedOff.Clear();
        shadowsHeldOff = false;
    }
}
