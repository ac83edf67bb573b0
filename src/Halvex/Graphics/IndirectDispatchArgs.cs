using System.Runtime.InteropServices;

namespace Halvex.Graphics;

/// <summary>The three words of one indirect compute dispatch (glDispatchComputeIndirect).</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct IndirectDispatchArgs(uint ThreadGroupsX, uint ThreadGroupsY, uint ThreadGroupsZ)
{
    public const int Size = 12;

    public const int WordCount = 3;
}
