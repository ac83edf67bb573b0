/*
 * Derives the viewport, the matrices, the projection under test and the reference oracle from one
 * set of camera values, so both sides of a comparison see the same camera. Each is computed on
 * reading, so a copy made with "with" stays consistent.
 */
using System.Numerics;
using Halvex.Mathematics;
using Kestrune.Runtime;
using Kestrune.Runtime.Rendering;

namespace Kestrune.Tests.Runtime.Rendering;

/// <summary>A test camera: where it is, where it looks, its lens and its pixel viewport.</summary>
public sealed record CameraSetup(
    Vector3 Position,
    Vector3 Forward,
    float Near = 0.3f,
    float Far = 500f,
    float MaxShadowDistance = float.PositiveInfinity,
    ScreenRect? PixelRect = null,
    float FieldOfView = 60f,
    float OrthographicHalfHeight = 0f)
{
    public ScreenRect Viewport => PixelRect ?? new ScreenRect(0f, 0f, 640f, 360f);

    /// <summary>
    /// A positive half height selects the orthographic lens, and FieldOfView is then ignored.
    /// </summary>
    public Matrix4x4 Projection => OrthographicHalfHeight > 0f
        ? MatrixMath.Orthographic(OrthographicHalfHeight, Viewport.Width / Viewport.Height, Near, Far)
        : MatrixMath.Perspective(FieldOfView, Viewport.Width / Viewport.Height, Near, Far);

    public Matrix4x4 WorldToCamera =>
        MatrixMath.WorldToCamera(MatrixMath.TRS(Position, MatrixMath.LookRotation(Forward, Vector3.UnitY), Vector3.One));

    public ViewportProjection ViewportProjection => new(Projection, WorldToCamera, Near, MaxShadowDistance);

    /// <summary>
    /// The depth limit is passed in because not every scissor under test stops at
    /// MaxShadowDistance.
    /// </summary>
    internal ScissorOracle Oracle(float maxDepth) => new(Projection, WorldToCamera, Near, maxDepth, Viewport);
}
