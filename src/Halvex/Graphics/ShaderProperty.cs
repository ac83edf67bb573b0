using System.Numerics;

namespace Halvex.Graphics;

/// <summary>A property a shader declares, with its default.</summary>
public sealed record ShaderProperty(string Name, int Id, ShaderPropertyType Type, Vector4 DefaultVector, Matrix4x4 DefaultMatrix, string? DefaultTexture)
{
    public float DefaultFloat => DefaultVector.X;
}
