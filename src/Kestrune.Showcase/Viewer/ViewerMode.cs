namespace Kestrune.Showcase.Viewer;

/// <summary>What the window shows: the guided tour, a scene to look around, or a model on the stage.</summary>
public enum ViewerMode
{
    Tour,
    Scene,
    Model,
}
