using System.Numerics;
using Halvex.Graphics;
using Halvex.Rendering;

namespace Quor.Pipeline;

/// <summary>The camera of the frame: its kind, target and matrices.</summary>
public sealed class CameraData
{
    public Camera Camera { get; internal set; } = null!;

    public CameraRenderType RenderType { get; internal set; }

    /// <summary>Always false: the host renders no XR views.</summary>
    public bool XrEnabled => false;

    public CameraType CameraType => Camera.CameraType;

    public bool IsSceneViewCamera => Camera.CameraType == CameraType.SceneView;

    public bool IsPreviewCamera => Camera.CameraType == CameraType.Preview;

    /// <summary>Description of the camera's colour and depth-stencil target.</summary>
    public RenderTextureDesc TargetDescriptor { get; internal set; }

    /// <summary>Pixel rectangle of the camera within its target (x, y, width, height).</summary>
    public Vector4 PixelRect { get; internal set; }

    /// <summary>
    /// The camera's viewport in its final target (the window or its target texture), where the display
    /// step puts the image of the camera's own targets, which are the viewport's size.
    /// </summary>
    public PixelRect Viewport { get; internal set; }

    /// <summary>Whether the frame starts by clearing colour (a solid colour or sky background).</summary>
    public bool ClearsColor { get; internal set; }

    /// <summary>Whether the frame starts by clearing depth and stencil (every clear mode but "nothing", or no depth to keep).</summary>
    public bool ClearsDepth { get; internal set; }

    /// <summary>The final target's display image to read the colour beneath the viewport from, when the camera keeps colour its targets do not hold.</summary>
    internal RenderTexture? ImageBeneath { get; set; }

    public int CullingMask => Camera.CullingMask;

    public Vector3 WorldSpaceCameraPosition => Camera.Transform.Position;

    /// <summary>World-to-camera matrix of a view (there is one view, index 0).</summary>
    public Matrix4x4 GetViewMatrix(int view = 0) => viewMatrix;

    public Matrix4x4 GetProjectionMatrix(int view = 0) => projectionMatrix;

    /// <summary>Column-convention projection x view.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    public RenderingMode RenderingMode { get; internal set; }

    /// <summary>The exposure the renderer's display step applies to the linear colour.</summary>
    public float Exposure { get; internal set; } = 1f;

    /// <summary>The tone curve of the renderer's display step.</summary>
    public ToneMapping ToneMapping { get; internal set; }

    public bool RequiresDepthTexture { get; internal set; }

    /// <summary>
    /// The renderers this camera draws in the frame (frustum, layers and levels of detail applied): every
    /// surface that can be in its depth buffer. Valid while the camera's frame is recorded.
    /// </summary>
    public IReadOnlyList<Renderer> VisibleRenderers { get; internal set; } = [];

    private Matrix4x4 viewMatrix;
    private Matrix4x4 projectionMatrix;

    internal void SetMatrices(Matrix4x4 view, Matrix4x4 projection)
    {
        viewMatrix = view;
        projectionMatrix = projection;
        ViewProjection = Halvex.Mathematics.MatrixMath.Mul(projection, view);
    }
}
