using System.Numerics;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// Where global shader values are written: a raster command list while recording, the device otherwise.
/// Property identifiers come from <see cref="ShaderPropertyIds"/>.
/// </summary>
public interface IShaderGlobals
{
    void SetGlobalVector(int propertyId, Vector4 value);

    void SetGlobalFloat(int propertyId, float value);
}
