/*
 * Sends group counts through DispatchGroups with a probe shader in place of the generation shader,
 * then reads five counters back. Together they show that the wanted groups ran, that the surplus
 * ones stopped early, and which grid was dispatched.
 */
using Halvex.Graphics;
using Kestrune.Runtime.Gpu;

namespace Kestrune.Tests.Runtime.Gpu;

/// <summary>
/// Dispatches wider than a dimension allows fold into rows: the groups the kernels see, through a probe shader
/// with the six kernel names that records what each invocation of a group saw.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class GpuDispatchFoldingTests(GlFixture gl)
{
    /// <summary>
    /// One invocation in each group of 64 does the counting, so a group counts once. Slots 0 to 4
    /// hold groups run, surplus groups, the highest flat index, and the grid's width and height.
    /// </summary>
    private const string Probe = """
        #pragma kernel ResetCounters
        #pragma kernel TransformStaticPositions
        #pragma kernel TransformRawPositions
        #pragma kernel ClassifyFaces
        #pragma kernel ExtrudeSilhouettes
        #pragma kernel WriteDrawArguments
        layout(local_size_x = 64) in;
        layout(std430) buffer _Probe { uint probe[]; };
        uniform int _GroupCount;
        uniform int _GroupsPerRow;
        void main()
        {
            if (gl_LocalInvocationIndex != 0u) return;
            int group = int(gl_WorkGroupID.y) * _GroupsPerRow + int(gl_WorkGroupID.x);
            if (group >= _GroupCount) { atomicAdd(probe[1], 1u); return; }
            atomicAdd(probe[0], 1u);
            atomicMax(probe[2], uint(group));
            probe[3] = gl_NumWorkGroups.x;
            probe[4] = gl_NumWorkGroups.y;
        }
        """;

    /// <summary>
    /// 70,000 groups at 65,535 per row take two rows, or 131,070 groups, of which 61,070 are
    /// surplus.
    /// </summary>
    [Theory]
    [InlineData(70_000, 65535, 2)]
    [InlineData(65_535, 65535, 1)]
    [InlineData(130, 130, 1)]
    public void Wide_dispatches_fold_into_rows_and_the_surplus_groups_do_nothing(int groups, int perRow, int rows) => gl.Run(device =>
    {
        var shader = ComputeShader.FromSource(Probe, "<group probe>.compute");
        var pass = new GpuShadowVolumeComputePass(shader);
        using var probe = new GraphicsBuffer(GraphicsBufferTarget.Structured, 5, 4, "group probe");
        // The shader adds to the slots and takes maxima, so they must start at zero.
        probe.Clear();
        shader.SetBuffer("_Probe", probe);
        var cmd = new CommandList("group probe");
        pass.DispatchGroups(cmd, shader.FindKernel(GpuShadowVolumeComputePass.ClassifyFacesKernel), groups);
        device.Execute(cmd);

        var seen = probe.GetData<uint>();
        Assert.Equal((uint)groups, seen[0]);
        Assert.Equal((uint)((perRow * rows) - groups), seen[1]);
        Assert.Equal((uint)(groups - 1), seen[2]);
        Assert.Equal((uint)perRow, seen[3]);
        Assert.Equal((uint)rows, seen[4]);
    });
}
