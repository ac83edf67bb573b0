using System.Text;
using Silk.NET.OpenGL;

namespace Halvex.Graphics;

// Debug group names are converted to native text once and kept, so profiling markers cost no managed
// allocation per frame (pass names are a small fixed set).
public sealed partial class GraphicsDevice
{
    private readonly Dictionary<string, byte[]> debugGroupNames = new(StringComparer.Ordinal);

    private unsafe void PushDebugGroup(string name)
    {
        if (!debugGroupNames.TryGetValue(name, out var bytes))
        {
            bytes = Encoding.UTF8.GetBytes(name);
            debugGroupNames[name] = bytes;
        }

        fixed (byte* text = bytes)
        {
            Gl.PushDebugGroup(DebugSource.DebugSourceApplication, 0, (uint)bytes.Length, text);
        }
    }
}
