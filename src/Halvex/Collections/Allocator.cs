namespace Halvex.Collections;

/// <summary>
/// The intended lifetime of a native allocation. Every allocator needs an explicit Dispose: the label
/// records intent (a frame, a job, or longer) and is reported by the leak counters.
/// </summary>
public enum Allocator
{
    /// <summary>Not an allocator; refused.</summary>
    Invalid = 0,

    /// <summary>No allocation; refused where memory is needed.</summary>
    None = 1,

    /// <summary>Scratch memory for the current frame or scope.</summary>
    Temp = 2,

    /// <summary>Memory handed to a job and freed when the job is done (a few frames at most).</summary>
    TempJob = 3,

    /// <summary>Memory that lives until its owner disposes it.</summary>
    Persistent = 4,
}
