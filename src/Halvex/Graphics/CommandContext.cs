/*
 * Forwards draws and global values straight to the GraphicsDevice instead of recording them as
 * CommandList does, so they take effect in the order a custom handler makes the calls.
 */
using System.Numerics;

namespace Halvex.Graphics;

/// <summary>What a custom command may do while a command list executes: draw and set values immediately.</summary>
public sealed class CommandContext
{
    internal CommandContext(GraphicsDevice device)
    {
        Device = device;
    }

    public GraphicsDevice Device { get; }

    /// <summary>
    /// Read from the device on each access rather than captured at construction, so it follows
    /// matrix changes made after the context was built.
    /// </summary>
    public Matrix4x4 ViewMatrix => Device.ViewMatrix;

    public Matrix4x4 ProjectionMatrix => Device.ProjectionMatrix;

    /// <summary>Draws one sub-mesh with one pass (-1: every enabled pass).</summary>
    public void DrawMesh(IDrawableMesh mesh, in Matrix4x4 matrix, Material material, int subMesh, int pass) =>
        Device.DrawMeshNow(mesh, matrix, material, subMesh, pass);

    public void DrawProcedural(in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, int vertexCount, int instanceCount = 1) =>
        Device.DrawProceduralNow(matrix, material, pass, topology, vertexCount, instanceCount);

    /// <summary>
    /// The offset counts bytes, as in CommandList: a second record of five uints starts at 20.
    /// </summary>
    public void DrawProceduralIndirect(GraphicsBuffer indexBuffer, in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, GraphicsBuffer args, int argsOffset) =>
        Device.DrawProceduralIndirectNow(indexBuffer, matrix, material, pass, topology, args, argsOffset);

    /// <summary>
    /// Ids come from Shader.PropertyToId; there are no overloads by name here. Globals persist on
    /// the device, so later commands see them too.
    /// </summary>
    public void SetGlobalFloat(int id, float value) => Device.SetGlobalFloat(id, value);

    public void SetGlobalVector(int id, Vector4 value) => Device.SetGlobalVector(id, value);

    public void SetGlobalMatrix(int id, in Matrix4x4 value) => Device.SetGlobalMatrix(id, value);

    public void SetGlobalTexture(int id, Texture? value) => Device.SetGlobalTexture(id, value);

    public void SetGlobalBuffer(int id, GraphicsBuffer? value) => Device.SetGlobalBuffer(id, value);
}
