using System.Numerics;

namespace Halvex.Graphics;

/// <summary>The values a custom command carries from recording to execution.</summary>
public readonly record struct CustomCommandArgs(
    object? Object0 = null,
    object? Object1 = null,
    Matrix4x4 Matrix = default,
    Vector4 Vector = default,
    int Int0 = 0,
    int Int1 = 0,
    int Int2 = 0,
    int Int3 = 0);
