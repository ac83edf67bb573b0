using System.Numerics;

namespace Halvex.Input;

/// <summary>One finger on the touch surface, as polled this frame.</summary>
public readonly record struct Touch(long FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, float Pressure);
