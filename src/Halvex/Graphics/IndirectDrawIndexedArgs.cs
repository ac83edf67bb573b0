using System.Runtime.InteropServices;

namespace Halvex.Graphics;

/// <summary>The five words of one indexed indirect draw (glDrawElementsIndirect).</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct IndirectDrawIndexedArgs(
    uint IndexCountPerInstance,
    uint InstanceCount,
    uint StartIndex,
    int BaseVertexIndex,
    uint StartInstance)
{
    /// <summary>Bytes of one argument record.</summary>
    public const int Size = 20;

    /// <summary>32-bit words of one argument record.</summary>
    public const int WordCount = 5;
}
