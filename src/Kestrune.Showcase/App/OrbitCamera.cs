using System.Numerics;
using Halvex.Input;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.App;

/// <summary>
/// Orbit, pan and zoom about a point in front of the camera: left drag turns around it, middle drag slides
/// the camera and the point, the wheel moves closer or farther. Home frames the view again (the model stage
/// frames the model; a scene goes back to its opening view). Ctrl with the left button is the sun's, and
/// drags that start on an overlay panel belong to the panel. Works alongside the right-button fly camera:
/// each gesture starts from wherever the camera is.
/// </summary>
public sealed class OrbitCamera : Behaviour
{
    public const float DegreesPerPixel = 0.3f;
    public const float ZoomStep = 0.85f;

    private Camera? camera;
    private bool orbiting;
    private bool panning;
    private Vector3 homePosition;
    private Quaternion homeRotation;
    private float homeDistance;

    /// <summary>Distance from the camera to the point it orbits.</summary>
    public float Distance { get; set; } = 10f;

    /// <summary>The model stage, framed again by Home; null on a scene.</summary>
    public ModelStageCamera? Stage { get; set; }

    /// <summary>The point the camera turns around.</summary>
    public Vector3 Pivot => Transform.Position + Transform.Forward * Distance;

    protected override void Start()
    {
        camera = GameObject.GetComponent<Camera>();
        if (Stage is not null)
        {
            Distance = MathF.Max(Vector3.Distance(Transform.Position, Stage.Center), 1e-3f);
        }

        homePosition = Transform.Position;
        homeRotation = Transform.Rotation;
        homeDistance = Distance;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Home))
        {
            FrameAgain();
        }

        var control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            orbiting = !control && !OverOverlay();
        }

        if (Input.GetMouseButtonDown(MouseButton.Middle))
        {
            panning = !OverOverlay();
        }

        orbiting &= Input.GetMouseButton(MouseButton.Left);
        panning &= Input.GetMouseButton(MouseButton.Middle);
        var delta = Input.MouseDelta;
        if (orbiting && delta != Vector2.Zero)
        {
            Orbit(delta.X * DegreesPerPixel, delta.Y * DegreesPerPixel);
        }

        if (panning && delta != Vector2.Zero)
        {
            Pan(delta);
        }

        var scroll = Input.ScrollDelta.Y;
        if (scroll != 0f && !OverOverlay())
        {
            Zoom(scroll);
        }
    }

    /// <summary>Turns the camera about the pivot by yaw and pitch degrees; the pitch stays within ±89°.</summary>
    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        var pivot = Pivot;
        var euler = EulerAngles.FromQuaternion(Transform.Rotation);
        var pitch = Math.Clamp(Signed(euler.X) + pitchDegrees, -89f, 89f);
        var yaw = euler.Y + yawDegrees;
        Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(pitch, yaw, 0f));
        Transform.Position = pivot - Transform.Forward * Distance;
    }

    /// <summary>Slides camera and pivot so the point under the pointer follows it.</summary>
    public void Pan(Vector2 pixels)
    {
        var height = camera is not null ? MathF.Max(camera.PixelHeight, 1) : MathF.Max(Screen.Height, 1);
        var fov = camera?.FieldOfView ?? 60f;
        var perPixel = 2f * Distance * MathF.Tan(fov * MathF.PI / 360f) / height;
        Transform.Position += (-Transform.Right * pixels.X + Transform.Up * pixels.Y) * perPixel;
    }

    /// <summary>Moves toward the pivot (positive steps) or away from it.</summary>
    public void Zoom(float steps)
    {
        var pivot = Pivot;
        var near = camera is not null ? camera.NearClipPlane * 2f : 1e-3f;
        Distance = MathF.Max(Distance * MathF.Pow(ZoomStep, steps), near);
        Transform.Position = pivot - Transform.Forward * Distance;
    }

    /// <summary>Frames the model again (on the stage) or goes back to the opening view.</summary>
    public void FrameAgain()
    {
        if (Stage is not null)
        {
            Stage.FrameAgain();
            Distance = MathF.Max(Vector3.Distance(Transform.Position, Stage.Center), 1e-3f);
            return;
        }

        Transform.Position = homePosition;
        Transform.Rotation = homeRotation;
        Distance = homeDistance;
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private static bool OverOverlay()
    {
        var scale = ShowcaseHud.Measure(Screen.Width, Screen.Height, Screen.Dpi, ShowcaseHud.TouchMode).Scale;
        return ShowcaseHud.IsOverPanel(Input.MousePosition / scale);
    }
}
