/*
 * Stores shader values by integer property id in a dictionary of tagged structs. The typed setters
 * wrap their argument in a PropertyValue and go through Set, which overwrites the entry and raises
 * Version. Readers get the struct back from TryGet, directly or through a PropertyChain, and check
 * Kind to know which field is filled.
 */
using System.Numerics;

namespace Halvex.Graphics;

internal enum PropertyKind : byte
{
    None,
    Float,
    Int,
    Vector,
    Matrix,
    Texture,
    Buffer,
    FloatArray,
    VectorArray,
    MatrixArray,
}

/// <summary>One stored value; the kind says which field holds it.</summary>
internal struct PropertyValue
{
    public PropertyKind Kind;
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public object? Object;

    /// <summary>
    /// Reads the X component whatever the kind, so a vector gives its X and a matrix or texture,
    /// which leaves Vector unset, gives 0.
    /// </summary>
    public readonly float AsFloat => Kind == PropertyKind.Int ? (int)Vector.X : Vector.X;
}

/// <summary>
/// Named shader values (material or global). Keys are property ids; overwriting a key allocates nothing.
/// </summary>
internal sealed class PropertySheet
{
    private readonly Dictionary<int, PropertyValue> values = new(16);

    public int Count => values.Count;

    /// <summary>
    /// Rises on each change call, even a Remove that finds nothing, so an unchanged number means
    /// unchanged entries.
    /// </summary>
    public int Version { get; private set; }

    public void SetFloat(int id, float value) => Set(id, new PropertyValue { Kind = PropertyKind.Float, Vector = new Vector4(value, 0f, 0f, 0f) });

    public void SetInt(int id, int value) => Set(id, new PropertyValue { Kind = PropertyKind.Int, Vector = new Vector4(value, 0f, 0f, 0f) });

    public void SetVector(int id, Vector4 value) => Set(id, new PropertyValue { Kind = PropertyKind.Vector, Vector = value });

    public void SetMatrix(int id, in Matrix4x4 value) => Set(id, new PropertyValue { Kind = PropertyKind.Matrix, Matrix = value });

    public void SetTexture(int id, Texture? value) => Set(id, new PropertyValue { Kind = PropertyKind.Texture, Object = value });

    public void SetBuffer(int id, GraphicsBuffer? value) => Set(id, new PropertyValue { Kind = PropertyKind.Buffer, Object = value });

    public void SetArray(int id, PropertyKind kind, Array value) => Set(id, new PropertyValue { Kind = kind, Object = value });

    public bool TryGet(int id, out PropertyValue value) => values.TryGetValue(id, out value);

    public bool Has(int id) => values.ContainsKey(id);

    public bool Remove(int id)
    {
        Version++;
        return values.Remove(id);
    }

    public void Clear()
    {
        values.Clear();
        Version++;
    }

    /// <summary>
    /// Replaces the whole content, so ids missing from the other sheet disappear here. Textures,
    /// buffers and arrays are shared by reference, not cloned.
    /// </summary>
    public void CopyFrom(PropertySheet other)
    {
        values.Clear();
        foreach (var pair in other.values)
        {
            values[pair.Key] = pair.Value;
        }

        Version++;
    }

    public Dictionary<int, PropertyValue>.Enumerator GetEnumerator() => values.GetEnumerator();

    private void Set(int id, in PropertyValue value)
    {
        values[id] = value;
        Version++;
    }
}
