using System.Numerics;
using System.Runtime.InteropServices;
using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Kestrune.Runtime.Discovery;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// Bends a mesh on the GPU every frame (reeds in the wind, a pulsing geode, a waving banner) by writing the
/// deformed positions and normals straight into the vertex buffer of a private copy of the mesh. The CPU copy
/// keeps the rest pose, so the shadow system has to read the deformed vertices from the GPU buffer.
/// </summary>
public sealed class ShowcaseGpuDeformer : Behaviour
{
    /// <summary>Name of the compute shader that holds the deform kernels.</summary>
    public const string DefaultShaderName = "Deformer";

    private const int ThreadGroupSize = 64;

    private static readonly int RestId = Shader.PropertyToId("_Rest");
    private static readonly int VerticesId = Shader.PropertyToId("_Vertices");
    private static readonly int VertexCountId = Shader.PropertyToId("_VertexCount");
    private static readonly int StrideId = Shader.PropertyToId("_Stride");
    private static readonly int PositionOffsetId = Shader.PropertyToId("_PositionOffset");
    private static readonly int NormalOffsetId = Shader.PropertyToId("_NormalOffset");
    private static readonly int NormalStrideId = Shader.PropertyToId("_NormalStride");
    private static readonly int DeformTimeId = Shader.PropertyToId("_DeformTime");
    private static readonly int StrengthId = Shader.PropertyToId("_Strength");
    private static readonly int WindDirectionId = Shader.PropertyToId("_WindDirectionOS");
    private static readonly int LocalToWorldId = Shader.PropertyToId("_LocalToWorld");

    private ComputeShader? deformShader;
    private Style style;
    private float strength = 1f;
    private float timeOffset;
    private Vector3 windDirection = new(1f, 0f, -0.4f);
    private float boundsPadding = 1f;
    private MeshFilter? filter;
    private Mesh? restMesh;
    private Mesh? deformedMesh;
    private GraphicsBuffer? restBuffer;
    private GraphicsBuffer? vertexBuffer;
    private int kernel = -1;
    private int vertexCount;
    private int stride;
    private int positionOffset;
    private int positionStream;
    private int positionBase;
    private int normalOffset = -1;
    private int normalStream;
    private int normalStride;
    private int normalBase;

    /// <summary>The motion a kernel gives the mesh; the kernel is "Deform" followed by the name.</summary>
    public enum Style
    {
        Reeds = 0,
        Geode = 1,
        Banner = 2,
    }

    /// <summary>What the kernels read per vertex: the rest position and normal, and UV1 as (u, v, 0, 0) for per-vertex motion data.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct RestVertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector4 Data;
    }

    public ComputeShader? DeformShader
    {
        get => deformShader;
        set => deformShader = value;
    }

    /// <summary>The motion; changing it while deforming switches the kernel at once.</summary>
    public Style DeformStyle
    {
        get => style;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(DeformStyle), value, "Unknown deform style.");
            }

            style = value;
            if (kernel >= 0 && deformShader is not null)
            {
                kernel = deformShader.HasKernel(KernelName(value)) ? deformShader.FindKernel(KernelName(value)) : kernel;
            }
        }
    }

    /// <summary>Scale of the motion; 0 leaves the rest pose. Default 1.</summary>
    public float Strength
    {
        get => strength;
        set => strength = AnimatorArguments.Finite(value, nameof(Strength));
    }

    /// <summary>Seconds added to the time, so copies of one mesh do not move in step.</summary>
    public float TimeOffset
    {
        get => timeOffset;
        set => timeOffset = AnimatorArguments.Finite(value, nameof(TimeOffset));
    }

    /// <summary>World direction the wind blows toward. Default (1, 0, −0.4).</summary>
    public Vector3 WindDirection
    {
        get => windDirection;
        set => windDirection = AnimatorArguments.Finite(value, nameof(WindDirection));
    }

    /// <summary>Metres the deformed mesh's bounds reach beyond the rest bounds on every side. Default 1.</summary>
    public float BoundsPadding
    {
        get => boundsPadding;
        set => boundsPadding = AnimatorArguments.NotNegative(value, nameof(BoundsPadding));
    }

    /// <summary>The mesh the object showed when the deformer was enabled, or null when the deformer is inactive.</summary>
    public Mesh? RestMesh => restMesh;

    /// <summary>The private copy being deformed, or null.</summary>
    public Mesh? DeformedMesh => deformedMesh;

    /// <summary>The kernel in use, −1 while inactive.</summary>
    public int Kernel => kernel;

    public int VertexCount => vertexCount;

    /// <summary>Bytes per vertex of the position's stream.</summary>
    public int Stride => stride;

    /// <summary>Byte offset of the position in a vertex of its stream.</summary>
    public int PositionOffset => positionOffset;

    /// <summary>The vertex stream that holds the positions.</summary>
    public int PositionStream => positionStream;

    /// <summary>Byte offset of the normal in a vertex of its stream, −1 when the kernel leaves normals alone.</summary>
    public int NormalOffset => normalOffset;

    /// <summary>The vertex stream that holds the normals (meaningful when <see cref="NormalOffset"/> is not −1).</summary>
    public int NormalStream => normalStream;

    /// <summary>Bytes per vertex of the normal's stream; 0 when the kernel leaves normals alone.</summary>
    public int NormalStride => normalStride;

    public static string KernelName(Style style) => style switch
    {
        Style.Geode => "DeformGeode",
        Style.Banner => "DeformBanner",
        _ => "DeformReeds",
    };

    public void Configure(ComputeShader? shader, Style deformStyle, float amount, float offset, float padding)
    {
        DeformShader = shader;
        DeformStyle = deformStyle;
        Strength = amount;
        TimeOffset = offset;
        BoundsPadding = padding;
    }

    /// <summary>
    /// Checks that the kernels can write the mesh's vertices: positions as three 32-bit floats (in any vertex
    /// stream) of a readable mesh with vertices. Records the vertex count, the streams, strides and offsets;
    /// normals are written only when they are three 32-bit floats, in whichever stream holds them.
    /// </summary>
    public bool TryReadLayout(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        normalOffset = -1;
        normalStride = 0;
        if (!mesh.TryGetVertexAttribute(VertexAttribute.Position, out var position)
            || position.Format != VertexAttributeFormat.Float32 || position.Dimension != 3)
        {
            return false;
        }

        vertexCount = mesh.VertexCount;
        positionStream = position.Stream;
        stride = mesh.GetVertexStride(position.Stream);
        positionOffset = position.Offset;
        positionBase = mesh.GetVertexStreamOffset(position.Stream);
        if (mesh.TryGetVertexAttribute(VertexAttribute.Normal, out var normal)
            && normal.Format == VertexAttributeFormat.Float32 && normal.Dimension == 3)
        {
            normalOffset = normal.Offset;
            normalStream = normal.Stream;
            normalStride = mesh.GetVertexStride(normal.Stream);
            normalBase = mesh.GetVertexStreamOffset(normal.Stream);
        }

        // The rest data is read from the CPU copy.
        return vertexCount > 0 && mesh.IsReadable;
    }

    protected override void OnEnable()
    {
        filter = GameObject.GetComponent<MeshFilter>();
        restMesh = filter?.SharedMesh;
        if (!HalvexObject.Alive(restMesh))
        {
            restMesh = null;
            return;
        }

        var reason = deformShader is null ? "it has no compute shader"
            : !GraphicsDevice.HasCurrent || !GraphicsDevice.Current.SupportsComputeShaders ? "the device cannot run compute shaders"
            : !TryReadLayout(restMesh!) ? $"mesh '{restMesh!.Name}' does not keep readable 32-bit float positions"
            : !deformShader.HasKernel(KernelName(style)) ? $"compute shader '{deformShader.Name}' has no kernel {KernelName(style)}"
            : null;
        if (reason is not null)
        {
            Log.Warning($"GPU deformer on '{GameObject.Name}' is inactive: {reason}.", this);
            restMesh = null;
            return;
        }

        var rest = restMesh!;
        deformedMesh = ShowcaseMeshCopy.Copy(rest, rest.Name + " (GPU deformed)");
        deformedMesh.HideFlags = HideFlags.DontSave;
        deformedMesh.VertexBufferTarget |= GraphicsBufferTarget.Raw;

        // The kernels write the copy's buffer: its layout is the one to follow, should the copy pack differently.
        TryReadLayout(deformedMesh);
        var bounds = rest.Bounds;
        deformedMesh.Bounds = new Bounds(bounds.Center, bounds.Extents + new Vector3(boundsPadding));

        restBuffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, vertexCount, Marshal.SizeOf<RestVertex>(), rest.Name + " rest vertices");
        restBuffer.SetData<RestVertex>(BuildRestVertices(rest));
        vertexBuffer = deformedMesh.GetVertexBuffer();
        kernel = deformShader!.FindKernel(KernelName(style));
        filter!.SharedMesh = deformedMesh;
        RequestCasterRefresh();
    }

    protected override void LateUpdate()
    {
        if (kernel < 0 || deformShader is null || restBuffer is null || !HalvexObject.Alive(deformedMesh))
        {
            return;
        }

        if (vertexBuffer is null || vertexBuffer.IsDisposed)
        {
            // The mesh rebuilt its GPU data (a new device, a re-upload): deform the buffer it draws now.
            vertexBuffer = deformedMesh!.GetVertexBuffer();
        }

        var wind = MatrixMath.MultiplyVector(Transform.WorldToLocalMatrix, windDirection);
        var length = wind.Length();
        wind = length < 0.00001f ? Vector3.Zero : wind / length;

        var k = kernel;
        var cs = deformShader;
        cs.SetBuffer(k, RestId, restBuffer);
        cs.SetBuffer(k, VerticesId, vertexBuffer);
        cs.SetInt(k, VertexCountId, vertexCount);
        cs.SetInt(k, StrideId, stride);

        // Byte offsets in the whole buffer: the stream's block plus the attribute's place in a vertex.
        cs.SetInt(k, PositionOffsetId, positionBase + positionOffset);
        cs.SetInt(k, NormalOffsetId, normalOffset < 0 ? -1 : normalBase + normalOffset);
        cs.SetInt(k, NormalStrideId, normalStride);
        cs.SetFloat(k, DeformTimeId, Time.ScaledTime + timeOffset);
        cs.SetFloat(k, StrengthId, strength);
        cs.SetVector(k, WindDirectionId, new Vector4(wind, 0f));
        cs.SetMatrix(k, LocalToWorldId, Transform.LocalToWorldMatrix);
        cs.Dispatch(k, (vertexCount + ThreadGroupSize - 1) / ThreadGroupSize);
    }

    protected override void OnDisable()
    {
        if (HalvexObject.Alive(filter) && deformedMesh is not null && ReferenceEquals(filter!.SharedMesh, deformedMesh))
        {
            filter.SharedMesh = restMesh;
        }

        restBuffer?.Dispose();
        restBuffer = null;

        // The vertex buffer belongs to the deformed mesh and goes with it.
        vertexBuffer = null;
        if (HalvexObject.Alive(deformedMesh))
        {
            DestroyImmediate(deformedMesh);
        }

        deformedMesh = null;
        kernel = -1;
        RequestCasterRefresh();
    }

    private static RestVertex[] BuildRestVertices(Mesh mesh)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uv1 = mesh.UV1;
        var result = new RestVertex[positions.Length];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new RestVertex
            {
                Position = positions[i],
                Normal = normals.Length == positions.Length ? normals[i] : Vector3.UnitY,
                Data = uv1.Length == positions.Length ? new Vector4(uv1[i], 0f, 0f) : Vector4.Zero,
            };
        }

        return result;
    }

    // The renderer now shows another mesh: every caster registry rescans on its next frame, so the shadow
    // follows the swap at once instead of at the next periodic scan.
    private static void RequestCasterRefresh() => ShadowCasterDiscovery.RequestRefresh();
}
