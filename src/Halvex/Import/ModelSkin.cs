using System.Numerics;

namespace Halvex.Import;

/// <summary>
/// A skin: the nodes that act as its bones, in bone-index order, and each bone's inverse bind matrix
/// (bone-local from mesh space, row-vector). Bone indices in a mesh's bone weights index these joints.
/// </summary>
/// <param name="Name">The skin's name in the source.</param>
/// <param name="Joints">Node indices of the bones.</param>
/// <param name="InverseBindMatrices">One per joint; the same matrices are the skinned mesh's bind poses.</param>
/// <param name="Skeleton">The node at the root of the skeleton, or -1 when the source names none.</param>
public sealed record ModelSkin(string Name, IReadOnlyList<int> Joints, IReadOnlyList<Matrix4x4> InverseBindMatrices, int Skeleton = -1);
