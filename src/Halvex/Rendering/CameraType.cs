namespace Halvex.Rendering;

/// <summary>What a camera is for; only game cameras (and scene-view cameras on request) get every effect.</summary>
public enum CameraType
{
    Game = 1,
    SceneView = 2,
    Preview = 4,
    Reflection = 16,
}
