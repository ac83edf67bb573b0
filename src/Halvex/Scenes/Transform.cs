/*
 * Keeps an object's pose in a parent-child tree as local position, rotation and scale, and derives
 * world values from them on demand. Setters store local values and call MarkDirty, which flags the
 * transform and its whole subtree; the next matrix read goes through Refresh, which brings the
 * ancestors up to date first. SetParent edits both ends of a link, Parent and the parent's child
 * list, which must agree or dirty marks stop reaching the child.
 */
using System.Numerics;
using Halvex.Mathematics;

namespace Halvex.Scenes;

/// <summary>
/// Position, rotation and scale relative to the parent, with cached local-to-world and world-to-local
/// matrices that are rebuilt lazily after any change up the hierarchy.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = new(4);
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private bool dirty = true;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    /// <summary>Increments whenever this transform's world matrix may have changed.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, applied Z, then X, then Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            return worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // The parent's inverse matrix turns the world point into a local one: under an unrotated,
        // unscaled parent at (10, 0, 0), setting (12, 0, 0) stores (2, 0, 0).
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // Hamilton products apply right to left: the local rotation first, then the parent's.
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        // Solves parent * local = value for the local rotation, so the inverse has to stand on the
        // left.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The world direction of local +Z.</summary>
    public Vector3 Forward => SafeNormalize(MatrixMath.MultiplyVector(LocalToWorldMatrix, Vector3.UnitZ));

    /// <summary>
    /// Goes through the full matrix, so a negative scale on the axis flips the result, while
    /// Rotation ignores scale.
    /// </summary>
    public Vector3 Up => SafeNormalize(MatrixMath.MultiplyVector(LocalToWorldMatrix, Vector3.UnitY));

    public Vector3 Right => SafeNormalize(MatrixMath.MultiplyVector(LocalToWorldMatrix, Vector3.UnitX));

    /// <summary>
    /// Measures the lengths of the matrix's three axis rows, so signs are lost: a root with scale
    /// (-2, 1, 1) reports (2, 1, 1).
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var m = LocalToWorldMatrix;
            return new Vector3(
                new Vector3(m.M11, m.M12, m.M13).Length(),
                new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length());
        }
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        if (parent is not null && !parent.IsAlive)
        {
            throw new InvalidOperationException($"'{Name}' cannot become a child of '{parent.Name}': it was destroyed.");
        }

        // Walks up from the new parent; meeting this transform would mean a loop, on which
        // MarkDirty would recurse without end.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }

        // Must be read before Parent changes, since a refresh after that would combine the local
        // values with the new parent.
        var world = LocalToWorldMatrix;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            var local = parent is null ? world : world * parent.WorldToLocalMatrix;
            // If the matrix cannot be split, the old local values stay and are read relative to
            // the new parent. The fields are set directly so that the single MarkDirty below
            // raises Version once, not three times.
            if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
            {
                localScale = s;
                localRotation = Quaternion.Normalize(r);
                localPosition = t;
            }
        }

        MarkDirty();
        GameObject.ParentChanged();
    }

    internal void ChildDestroyed(Transform child) => children.Remove(child);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 target, Vector3 up) => Rotation = MatrixMath.LookRotation(target - Position, up);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    /// <summary>
    /// Uses rotation only, so position and scale have no effect and the length of d is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        var local = MatrixMath.TRS(localPosition, localRotation, localScale);
        localToWorld = Parent is null ? local : MatrixMath.Mul(Parent.LocalToWorldMatrix, local);
        worldToLocal = MatrixMath.Inverse(localToWorld);
        dirty = false;
    }

    /// <summary>
    /// Recurses even when already dirty, because Version has to rise for the descendants on each
    /// change as well.
    /// </summary>
    private void MarkDirty()
    {
        dirty = true;
        Version++;
        foreach (var child in children)
        {
            child.MarkDirty();
        }
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var len = v.Length();
        // An axis collapsed by zero scale gives the zero vector here instead of the NaN that
        // dividing by zero would produce.
        return len > 1e-20f ? v / len : Vector3.Zero;
    }
}
