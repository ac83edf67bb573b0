using System.Numerics;
using Halvex.Graphics;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// Writes global shader values into a command list on behalf of code that names properties by
/// <see cref="ShaderPropertyIds"/>. Those ids are the plug-in's own numbering, so each is mapped once to the
/// engine's property id and remembered; after warm-up no call allocates.
/// </summary>
public sealed class CommandListShaderGlobals : IShaderGlobals
{
    private static int[] engineIds = new int[64];
    private static bool[] known = new bool[64];

    /// <summary>The list that receives the values; set before use.</summary>
    public CommandList? Commands { get; set; }

    public void SetGlobalVector(int propertyId, Vector4 value) => Target().SetGlobalVector(EngineId(propertyId), value);

    public void SetGlobalFloat(int propertyId, float value) => Target().SetGlobalFloat(EngineId(propertyId), value);

    /// <summary>The engine's property id for a plug-in property id (render thread).</summary>
    public static int EngineId(int propertyId)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(propertyId);
        if (propertyId >= engineIds.Length)
        {
            var size = Math.Max(propertyId + 1, engineIds.Length * 2);
            Array.Resize(ref engineIds, size);
            Array.Resize(ref known, size);
        }

        if (!known[propertyId])
        {
            engineIds[propertyId] = Shader.PropertyToId(ShaderPropertyIds.NameOf(propertyId));
            known[propertyId] = true;
        }

        return engineIds[propertyId];
    }

    private CommandList Target() => Commands ?? throw new InvalidOperationException("No command list was given to write shader globals into.");
}
