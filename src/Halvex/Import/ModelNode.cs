using System.Numerics;
using Halvex.Mathematics;

namespace Halvex.Import;

/// <summary>
/// One node of an imported hierarchy, in the engine's left-handed space. Parents always come before their
/// children in <see cref="ModelAsset.Nodes"/>.
/// </summary>
/// <param name="Name">The node's name in the source.</param>
/// <param name="Parent">Index of the parent node, or -1 for a root.</param>
/// <param name="LocalPosition">Translation relative to the parent.</param>
/// <param name="LocalRotation">Rotation relative to the parent.</param>
/// <param name="LocalScale">Scale relative to the parent.</param>
/// <param name="Mesh">Index into <see cref="ModelAsset.Meshes"/>, or -1.</param>
/// <param name="Skin">Index into <see cref="ModelAsset.Skins"/>, or -1. A skinned mesh is posed by its joints
/// alone: the node's own transform does not move it.</param>
public sealed record ModelNode(
    string Name,
    int Parent,
    Vector3 LocalPosition,
    Quaternion LocalRotation,
    Vector3 LocalScale,
    int Mesh = -1,
    int Skin = -1)
{
    /// <summary>Parent-from-local as a row-vector matrix (translation x rotation x scale).</summary>
    public Matrix4x4 LocalMatrix => MatrixMath.TRS(LocalPosition, LocalRotation, LocalScale);
}
