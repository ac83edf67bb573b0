using Halvex.Input;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Tests.Tour;

/// <summary>Shadows off and on: every shadow feature inactive, as the renderer asset's "active": false would have it.</summary>
public sealed class ShadowsSwitchTests(GlFixture gl) : SettingsPanelTestBase(gl)
{
    [Fact]
    public void K_makes_every_shadow_feature_inactive_and_back_and_the_panel_keeps_its_feature_and_paths() => WithGui(gui =>
    {
        var (_, features) = Pipeline();
        features[3].IsActive = false;
        var panel = Panel();

        Assert.True(gui.Press(Key.K));
        Assert.False(panel.ShadowsActive);
        Assert.All(features, f => Assert.False(f.IsActive));

        // Frames go on and the path still switches, to the renderer's switched-off feature.
        Frame(1f / 60f);
        Assert.Same(features[0], panel.Feature);
        Assert.True(panel.SwitchPath(1));
        Assert.Same(features[1], panel.Feature);
        Assert.False(features[1].IsActive);

        Assert.True(gui.Press(Key.K));
        Assert.True(panel.ShadowsActive);
        Assert.True(features[0].IsActive && features[1].IsActive && features[2].IsActive);

        // What the asset had inactive is not the panel's to switch on.
        Assert.False(features[3].IsActive);
    });

    [Fact]
    public void Disabling_the_panel_switches_back_on_only_what_it_switched_off()
    {
        var (_, features) = Pipeline();
        features[2].IsActive = false;
        var panel = Panel();
        panel.SetShadowsActive(false);
        panel.SetShadowsActive(false);
        Assert.All(features, f => Assert.False(f.IsActive));

        panel.Enabled = false;

        Assert.True(features[0].IsActive && features[1].IsActive && features[3].IsActive);
        Assert.False(features[2].IsActive);
        Assert.True(panel.ShadowsActive);
    }
}
