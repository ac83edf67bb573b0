using System.Numerics;
using Halvex.Input;
using Halvex.Mathematics;
using Halvex.Runtime;
using Halvex.Scenes;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.App;

/// <summary>
/// Fly the camera: hold the right mouse button to look, WASD to move, Q/E down and up, Shift to hurry. While
/// the button is held those letters steer the camera only: the settings panel leaves them alone.
/// </summary>
public sealed class FreeCamera : Behaviour
{
    private float yaw;
    private float pitch;

    public float Speed { get; set; } = 4f;

    public float LookSensitivity { get; set; } = 0.15f;

    protected override void Start()
    {
        var euler = Transform.LocalEulerAngles;
        pitch = euler.X > 180f ? euler.X - 360f : euler.X;
        yaw = euler.Y;
    }

    protected override void OnDisable() => ShowcaseSettingsPanel.CameraKeysTaken = false;

    protected override void Update()
    {
        // Others (the orbit camera, framing) turn the camera too: looking starts from where it points now.
        if (Input.GetMouseButtonDown(MouseButton.Right))
        {
            Start();
        }

        // Updates run before the GUI, so the panel knows this frame's owner of the letters.
        var flying = Input.GetMouseButton(MouseButton.Right);
        ShowcaseSettingsPanel.CameraKeysTaken = flying;
        if (!flying)
        {
            return;
        }

        var delta = Input.MouseDelta;
        yaw += delta.X * LookSensitivity;
        pitch = Math.Clamp(pitch + delta.Y * LookSensitivity, -89f, 89f);
        Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(pitch, yaw, 0f));
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W))
        {
            move += Vector3.UnitZ;
        }

        if (Input.GetKey(Key.S))
        {
            move -= Vector3.UnitZ;
        }

        if (Input.GetKey(Key.D))
        {
            move += Vector3.UnitX;
        }

        if (Input.GetKey(Key.A))
        {
            move -= Vector3.UnitX;
        }

        if (Input.GetKey(Key.E))
        {
            move += Vector3.UnitY;
        }

        if (Input.GetKey(Key.Q))
        {
            move -= Vector3.UnitY;
        }

        if (move == Vector3.Zero)
        {
            return;
        }

        var speed = Speed * (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? 4f : 1f);
        var world = Vector3.Transform(Vector3.Normalize(move), Transform.Rotation);
        Transform.Position += world * speed * Time.UnscaledDeltaTime;
    }
}
