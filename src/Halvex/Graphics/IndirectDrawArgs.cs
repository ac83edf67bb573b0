using System.Runtime.InteropServices;

namespace Halvex.Graphics;

/// <summary>The four words of one non-indexed indirect draw (glDrawArraysIndirect).</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct IndirectDrawArgs(uint VertexCountPerInstance, uint InstanceCount, uint StartVertex, uint StartInstance)
{
    public const int Size = 16;

    public const int WordCount = 4;
}
