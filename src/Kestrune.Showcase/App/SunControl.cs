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
/// sun animator on the light stops once the user has moved it, so it does not take the light back. N selects
/// the next point or spot light instead (and back to the sun): a spot light turns the same way, a point
/// light moves over the ground (Ctrl+Up and Ctrl+Down raise and lower it); their shadows need Quor Lighting.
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

    /// <summary>The light the controls move: the sun, or the point or spot light N selected.</summary>
    public Light? Selected { get; private set; }

    protected override void Start()
    {
        Sun ??= FindSun(lights);
        Selected ??= Sun;
    }

    /// <summary>Selects the next enabled point or spot light after the current one, then the sun again.</summary>
    public Light? SelectNext()
    {
        lights.Clear();
        SceneManager.FindObjectsByType(lights);
        var passed = Selected is null || ReferenceEquals(Selected, Sun);
        Light? next = null;
        foreach (var light in lights)
        {
            if (light.Type == LightType.Directional || !light.IsActiveAndEnabled)
            {
                continue;
            }

            if (passed)
            {
                next = light;
                break;
            }

            passed = ReferenceEquals(light, Selected);
        }

        Selected = next ?? Sun;
        if (Selected is not null)
        {
            Viewer.ViewerNotice.Show(Selected.Type switch
            {
                LightType.Directional => "Ctrl+drag turns the sun",
                LightType.Spot => "Ctrl+drag turns the spot light '" + Selected.GameObject.Name + "'",
                _ => "Ctrl+drag moves the point light '" + Selected.GameObject.Name + "'",
            });
        }

        return Selected;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.N))
        {
            SelectNext();
        }

        if (Selected is null || !HalvexObject.Alive(Selected))
        {
            Selected = Sun is not null && HalvexObject.Alive(Sun) ? Sun : null;
            if (Selected is null)
            {
                return;
            }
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

        if (turn == Vector2.Zero)
        {
            return;
        }

        if (Selected.Type == LightType.Point)
        {
            Move(turn);
        }
        else
        {
            Turn(Selected, turn.X, turn.Y);
        }
    }

    // A point light slides over the ground as seen from the camera; up and down keys raise and lower it.
    private void Move(Vector2 turn)
    {
        var camera = Camera.Main;
        if (camera is null || Selected is null)
        {
            return;
        }

        var right = camera.Transform.Right with { Y = 0f };
        var ahead = camera.Transform.Forward with { Y = 0f };
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
        ahead = ahead.LengthSquared() > 1e-8f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        var perDegree = MathF.Max(Vector3.Distance(camera.Transform.Position, Selected.Transform.Position), 1f) * 0.01f;
        var vertical = Input.GetKey(Key.UpArrow) || Input.GetKey(Key.DownArrow);
        Selected.Transform.Position += vertical && !Input.GetMouseButton(MouseButton.Left)
            ? Vector3.UnitY * turn.Y * perDegree
            : (right * turn.X - ahead * turn.Y) * perDegree;
    }

    /// <summary>Turns the sun by <paramref name="yawDegrees"/> about the vertical and raises it by <paramref name="elevationDegrees"/>.</summary>
    public void Turn(float yawDegrees, float elevationDegrees)
    {
        if (Sun is not null)
        {
            Turn(Sun, yawDegrees, elevationDegrees);
        }
    }

    private static void Turn(Light light, float yawDegrees, float elevationDegrees)
    {
        if (light.GameObject.GetComponent<ShowcaseSun>() is { } animator)
        {
            animator.Enabled = false;
        }

        // The sun stays above the horizon; a spot light may point anywhere short of straight up or down.
        var (low, high) = light.Type == LightType.Directional ? (MinElevation, MaxElevation) : (-MaxElevation, MaxElevation);
        var euler = EulerAngles.FromQuaternion(light.Transform.Rotation);
        var elevation = Math.Clamp((euler.X > 180f ? euler.X - 360f : euler.X) + elevationDegrees, low, high);
        light.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(elevation, euler.Y + yawDegrees, 0f));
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
