namespace Halvex.Runtime;

public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,

    /// <summary>Follow the device within the orientations the auto-rotation flags allow.</summary>
    AutoRotation = 5,
}
