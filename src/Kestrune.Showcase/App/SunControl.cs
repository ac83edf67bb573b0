using System.Numerics;
using Halvex.Core;
using Halvex.Input;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.App;

/// <summary>
/// Turns the sun by hand: Ctrl and a left drag (across turns it about the vertical, up and down changes its
/// elevation), or Ctrl and the arrow keys. The shadows follow at once, as the sun is an ordinary light. A
/// sun animator on the light stops once the user has moved it, so it does not take the light back.
/// </summary>
public sealed class SunControl : Behaviour
{
    public const float DegreesPerPixel = 0.3f;
    public const float KeyDegreesPerSecond = 45f;
    public const float MinElevation = 2f;
    public const float MaxElevation = 89f;

    private readonly List<Light> lights = new(16);
    private bool dragging;

    /// <summary>The directional light being turned; found at start (the brightest enabled one).</summary>
    public Light? Sun { get; set; }

    protected override void Start() => Sun ??= FindSun(lights);

    protected override void Update()
    {
        if (Sun is null || !HalvexObject.Alive(Sun))
        {
            return;
        }

        var control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            dragging = control;
        }

        dragging &= Input.GetMouseButton(MouseButton.Left);
        var turn = Vector2.Zero;
        if (dragging)
        {
            turn += Input.MouseDelta * DegreesPerPixel;
        }

        if (control)
        {
            var step = KeyDegreesPerSecond * Time.UnscaledDeltaTime;
            turn.X += (Input.GetKey(Key.RightArrow) ? step : 0f) - (Input.GetKey(Key.LeftArrow) ? step : 0f);
            turn.Y += (Input.GetKey(Key.UpArrow) ? step : 0f) - (Input.GetKey(Key.DownArrow) ? step : 0f);
        }

        if (turn != Vector2.Zero)
        {
            Turn(turn.X, turn.Y);
        }
    }

    /// <summary>Turns the sun by <paramref name="yawDegrees"/> about the vertical and raises it by <paramref name="elevationDegrees"/>.</summary>
    public void Turn(float yawDegrees, float elevationDegrees)
    {
        if (Sun is null)
        {
            return;
        }

        if (Sun.GameObject.GetComponent<ShowcaseSun>() is { } animator)
        {
            animator.Enabled = false;
        }

        var euler = EulerAngles.FromQuaternion(Sun.Transform.Rotation);
        var elevation = Math.Clamp((euler.X > 180f ? euler.X - 360f : euler.X) + elevationDegrees, MinElevation, MaxElevation);
        Sun.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(elevation, euler.Y + yawDegrees, 0f));
    }

    /// <summary>The sun's elevation above the horizon in degrees.</summary>
    public float Elevation => Sun is null ? 0f : MathF.Asin(Math.Clamp(-Sun.Transform.Forward.Y, -1f, 1f)) * 180f / MathF.PI;

    private static Light? FindSun(List<Light> scratch)
    {
        SceneManager.FindObjectsByType(scratch);
        Light? best = null;
        foreach (var light in scratch)
        {
            if (light.Type == LightType.Directional && light.IsActiveAndEnabled && (best is null || light.Intensity > best.Intensity))
            {
                best = light;
            }
        }

        return best;
    }
}
