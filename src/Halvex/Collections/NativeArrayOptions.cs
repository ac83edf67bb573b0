namespace Halvex.Collections;

/// <summary>Whether a new native allocation is zeroed.</summary>
public enum NativeArrayOptions
{
    ClearMemory = 0,

    /// <summary>Skips zeroing for buffers that are fully written before they are read.</summary>
    UninitializedMemory = 1,
}
