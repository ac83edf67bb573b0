using Halvex.Core;
using Halvex.Graphics;

namespace Quor.Pipeline;

/// <summary>
/// A material of one of the pipeline's own shaders, made on first use (shaders load after the renderer is
/// built) and destroyed with its pass; hidden and never saved like every run-time engine object.
/// </summary>
internal sealed class PassMaterial : IDisposable
{
    private readonly string shaderName;
    private readonly string name;
    private Material? material;

    public PassMaterial(string shaderName, string name)
    {
        this.shaderName = shaderName;
        this.name = name;
    }

    public Material Get() => material ??= new Material(
        Shader.Find(shaderName) ?? throw new InvalidOperationException($"Quor needs the shader '{shaderName}'."), name)
    {
        HideFlags = HideFlags.HideAndDontSave,
    };

    public void Dispose()
    {
        if (material is not null)
        {
            HalvexObject.DestroyImmediate(material);
            material = null;
        }
    }
}
