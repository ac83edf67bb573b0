namespace Quor.Graph;

/// <summary>How a pass uses a resource; decides lifetimes, load actions and culling.</summary>
[Flags]
public enum AccessFlags
{
    None = 0,
    Read = 1,
    Write = 2,
    ReadWrite = Read | Write,

    /// <summary>The pass overwrites every texel: the previous contents need not be loaded.</summary>
    Discard = 4,
    WriteAll = Write | Discard,
}
