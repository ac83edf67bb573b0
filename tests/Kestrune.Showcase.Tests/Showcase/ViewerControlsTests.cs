/*
 * Calls the operations behind the viewer's keys and mouse directly, without any input events. The
 * sun tests build lights in a scene and run frames, because SunControl works on live objects and
 * competes with ShowcaseSun for the same light. The remaining tests need no scene: they check the
 * texts, key lists and file names that static helpers return for given values.
 */
using System.Numerics;
using Halvex.Rendering;
using Kestrune.Showcase.App;
using Kestrune.Showcase.Showcase;
using Kestrune.Showcase.Viewer;

namespace Kestrune.Showcase.Tests.Showcase;

/// <summary>The viewer's light and camera controls on a small scene, driven through their operations.</summary>
public sealed class ViewerControlsTests : AnimatorTestBase
{
    /// <summary>
    /// The raise is added to the start and then held within the limits: 30 + 10 gives 40, 30 - 60 =
    /// -30 stops at MinElevation, and 30 + 80 = 110 stops at MaxElevation.
    /// </summary>
    [Theory]
    [InlineData(30f, 10f, 40f)]
    [InlineData(30f, -60f, SunControl.MinElevation)]
    [InlineData(30f, 80f, SunControl.MaxElevation)]
    public void The_sun_turns_about_the_vertical_and_keeps_above_the_horizon(float start, float raise, float elevation)
    {
        var sun = Create("Sun").AddComponent(new Light { Type = LightType.Directional });
        var animator = sun.GameObject.AddComponent<ShowcaseSun>();
        var control = Create("Controls").AddComponent(new SunControl { Sun = sun });
        Frame(1f / 60f);
        // Set after the frame, since the animator was still enabled during it and could have moved
        // the light off the starting angles.
        sun.Transform.LocalEulerAngles = new Vector3(start, 100f, 0f);

        control.Turn(25f, raise);
        AssertClose(elevation, control.Elevation, 1e-3f);
        // The heading is read from the forward vector, where pitch does not affect it: the 100
        // degrees set above plus the turn of 25 give 125.
        var forward = sun.Transform.Forward;
        AssertClose(125f, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI, 1e-2f);

        // The sun's own wandering stops, or it would take the light back next frame.
        Assert.False(animator.Enabled);
        var turned = sun.Transform.Rotation;
        Frame(1f / 60f);
        AssertSameRotation(turned, sun.Transform.Rotation);
    }

    [Fact]
    public void N_selects_each_point_and_spot_light_in_turn_then_the_sun_again()
    {
        var sun = Create("Sun").AddComponent(new Light { Type = LightType.Directional, Intensity = 2f });
        Create("Dim Sun").AddComponent(new Light { Type = LightType.Directional, Intensity = 0.5f });
        var lamp = Create("Lamp").AddComponent(new Light { Type = LightType.Point });
        var spot = Create("Spot").AddComponent(new Light { Type = LightType.Spot });
        var off = Create("Off").AddComponent(new Light { Type = LightType.Point });
        // An inactive light must be passed over, and so must the second directional one: the cycle
        // below is lamp, spot, sun.
        off.GameObject.SetActive(false);
        var control = Create("Controls").AddComponent<SunControl>();
        // Sun was not assigned, so the control has to find one itself; the checks start after a
        // frame has given it the chance.
        Frame(1f / 60f);

        Assert.Same(sun, control.Sun);
        Assert.Same(sun, control.Selected);
        Assert.Same(lamp, control.SelectNext());
        Assert.Same(spot, control.SelectNext());
        Assert.Same(sun, control.SelectNext());
        // The comparison is case-sensitive, so the object's name, Sun, would not satisfy it by
        // itself.
        Assert.Contains("sun", ViewerNotice.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Seconds are rounded to the nearest whole: 201.75 s is 3 min and 21.75 s, shown as 22 s.
    /// </summary>
    [Theory]
    [InlineData(0f, "The tour runs 0 s and then starts again.")]
    [InlineData(42.4f, "The tour runs 42 s and then starts again.")]
    [InlineData(201.75f, "The tour runs 3 min 22 s and then starts again.")]
    public void The_tour_states_its_length_and_that_it_loops(float seconds, string text) =>
        Assert.Equal(text, ViewerKeys.TourLength(seconds));

    [Fact]
    public void Each_mode_lists_its_own_keys_and_the_viewer_keys()
    {
        static List<string> Keys(ViewerMode mode) => ViewerKeys.For(mode).SelectMany(g => g.Rows).Select(r => r.Keys).ToList();
        Assert.Contains("Shift+P", Keys(ViewerMode.Tour));
        Assert.DoesNotContain("Left drag", Keys(ViewerMode.Tour));
        Assert.Contains("Left drag", Keys(ViewerMode.Scene));
        Assert.DoesNotContain("I", Keys(ViewerMode.Scene));
        Assert.Contains("I", Keys(ViewerMode.Model));
        // Goes through the enum itself, so a mode added later fails here until it lists the help
        // and screenshot keys.
        foreach (var mode in Enum.GetValues<ViewerMode>())
        {
            Assert.Contains("F1 or ?", Keys(mode));
            Assert.Contains("F12", Keys(mode));
        }
    }

    /// <summary>
    /// Only the last extension counts, in any letter case, so archive.glb.zip is refused.
    /// </summary>
    [Theory]
    [InlineData("model.GLB", true)]
    [InlineData("scene.gltf", true)]
    [InlineData("box.obj", true)]
    [InlineData("notes.txt", false)]
    [InlineData("archive.glb.zip", false)]
    public void Dropped_files_open_only_as_models(string name, bool model) =>
        Assert.Equal(model, ViewerPicker.IsModelFile(name));

    /// <summary>
    /// The first attempt has no suffix; the second adds -2, which keeps two pictures taken within
    /// one second apart.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Screenshot_names_carry_the_time_and_never_repeat(int attempt)
    {
        var time = new DateTime(2027, 1, 2, 3, 4, 5);
        Assert.Equal(attempt == 1 ? "kestrune-20270102-030405.png" : "kestrune-20270102-030405-2.png", Screenshot.FileName(time, attempt));
    }
}
