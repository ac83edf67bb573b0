using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Scenes;

namespace Halvex.Rendering;

/// <summary>
/// A camera looks along its transform's +Z. Its view matrix flips Z so view space looks down -Z, and its
/// projection maps depth to 0 (near) .. 1 (far).
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> EnabledCameras = new(8);
    private float fieldOfView = 60f;
    private float orthographicSize = 5f;
    private float nearClip = 0.1f;
    private float farClip = 500f;
    private Vector4 rect = new(0f, 0f, 1f, 1f);

    public static IReadOnlyList<Camera> AllCameras => EnabledCameras;

    /// <summary>The first enabled game camera, highest depth last, so the lowest depth is main.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in EnabledCameras)
            {
                if (c.CameraType == CameraType.Game && (best is null || c.Depth < best.Depth))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    public CameraType CameraType { get; set; } = CameraType.Game;

    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the vertical size of the orthographic view in metres.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = MathF.Max(1e-4f, value);
    }

    public float NearClipPlane
    {
        get => nearClip;
        set => nearClip = MathF.Max(1e-4f, value);
    }

    public float FarClipPlane
    {
        get => farClip;
        set => farClip = MathF.Max(nearClip + 1e-3f, value);
    }

    /// <summary>
    /// Normalised viewport rectangle (x, y, width, height) within the target, origin lower left; the part
    /// outside 0..1 is cut off.
    /// </summary>
    public Vector4 Rect
    {
        get => rect;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W))
            {
                throw new ArgumentException($"Camera '{Name}': viewport rectangle {value} must be finite.", nameof(value));
            }

            rect = value;
        }
    }

    /// <summary>Size of the target in pixels; set by the pipeline from the window or target texture.</summary>
    public int TargetWidth { get; set; } = 1280;

    public int TargetHeight { get; set; } = 720;

    /// <summary>
    /// The viewport in pixels of the target (origin lower left): <see cref="Rect"/> cut to the target, its
    /// edges rounded, so cameras whose rectangles touch share no pixel and leave none out. Empty when the
    /// rectangle lies outside the target.
    /// </summary>
    public PixelRect PixelRect
    {
        get
        {
            var x0 = Edge(rect.X, TargetWidth);
            var x1 = Edge(rect.X + rect.Z, TargetWidth);
            var y0 = Edge(rect.Y, TargetHeight);
            var y1 = Edge(rect.Y + rect.W, TargetHeight);
            return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    /// <summary>Width of the viewport in pixels (at least 1, so the aspect stays defined).</summary>
    public int PixelWidth => Math.Max(1, PixelRect.Width);

    public int PixelHeight => Math.Max(1, PixelRect.Height);

    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>Rendering order among cameras: lower depth renders first.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>Linear colour used by solid-colour clears.</summary>
    public Vector4 BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public int CullingMask { get; set; } = -1;

    public bool AllowMsaa { get; set; } = true;

    /// <summary>Whether fog is drawn in this camera's view (scene fog must be on too).</summary>
    public bool FogEnabled { get; set; } = true;

    /// <summary>Optional texture the camera renders into instead of the window (set by the pipeline layer).</summary>
    public object? TargetTexture { get; set; }

    public Matrix4x4 WorldToCameraMatrix => MatrixMath.WorldToCamera(Transform.LocalToWorldMatrix);

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? MatrixMath.Orthographic(orthographicSize, Aspect, nearClip, farClip)
        : MatrixMath.Perspective(fieldOfView, Aspect, nearClip, farClip);

    /// <summary>Column-convention projection x view.</summary>
    public Matrix4x4 ViewProjectionMatrix => MatrixMath.Mul(ProjectionMatrix, WorldToCameraMatrix);

    /// <summary>Projects a world point to pixels (origin bottom left) and view depth (metres in front).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = MatrixMath.MultiplyPoint4(ViewProjectionMatrix, world);
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        var view = MatrixMath.MultiplyPoint3x4(WorldToCameraMatrix, world);
        return new Vector3((ndc.X * 0.5f + 0.5f) * PixelWidth, (ndc.Y * 0.5f + 0.5f) * PixelHeight, -view.Z);
    }

    /// <summary>The world ray through a pixel position (origin bottom left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        var ndc = new Vector2(pixel.X / PixelWidth * 2f - 1f, pixel.Y / PixelHeight * 2f - 1f);
        var inverse = MatrixMath.Inverse(ViewProjectionMatrix);
        var near = MatrixMath.MultiplyPoint(inverse, new Vector3(ndc, 0f));
        var far = MatrixMath.MultiplyPoint(inverse, new Vector3(ndc, 1f));
        return (near, Vector3.Normalize(far - near));
    }

    private static int Edge(float normalized, int size) => (int)MathF.Round(Math.Clamp(normalized, 0f, 1f) * Math.Max(0, size));

    protected internal override void OnEnable() => EnabledCameras.Add(this);

    protected internal override void OnDisable() => EnabledCameras.Remove(this);
}
