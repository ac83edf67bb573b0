using System.Numerics;

namespace Kestrune.Showcase.Showcase;

/// <summary>How the overlay fits a screen: window pixels per GUI unit, the screen in GUI units, and whether it is compact.</summary>
public readonly record struct ShowcaseHudLayout(float Scale, Vector2 Size, bool Compact);
