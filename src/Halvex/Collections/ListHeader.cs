namespace Halvex.Collections;

/// <summary>Shared state of a native list; every copy of the list points at one header.</summary>
internal unsafe struct ListHeader
{
    public void* Buffer;
    public int Length;
    public int Capacity;
}
