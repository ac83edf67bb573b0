using Halvex.Runtime;

namespace Kestrune.Showcase.Showcase;

public sealed partial class ShowcaseTour
{
    /// <summary>The screen's orientation and its four auto-rotation permissions, to put back after the tour.</summary>
    public readonly record struct Orientation(
        ScreenOrientation ScreenOrientation,
        bool Portrait,
        bool PortraitUpsideDown,
        bool LandscapeLeft,
        bool LandscapeRight)
    {
        public static Orientation Capture() => new(
            Screen.Orientation,
            Screen.AutorotateToPortrait,
            Screen.AutorotateToPortraitUpsideDown,
            Screen.AutorotateToLandscapeLeft,
            Screen.AutorotateToLandscapeRight);

        /// <summary>Landscape either way up, following the device: captions and the transport bar are laid out for it.</summary>
        public static void LockLandscape()
        {
            Screen.AutorotateToPortrait = false;
            Screen.AutorotateToPortraitUpsideDown = false;
            Screen.AutorotateToLandscapeLeft = true;
            Screen.AutorotateToLandscapeRight = true;
            Screen.Orientation = Halvex.Runtime.ScreenOrientation.AutoRotation;
        }

        public void Restore()
        {
            Screen.AutorotateToPortrait = Portrait;
            Screen.AutorotateToPortraitUpsideDown = PortraitUpsideDown;
            Screen.AutorotateToLandscapeLeft = LandscapeLeft;
            Screen.AutorotateToLandscapeRight = LandscapeRight;
            Screen.Orientation = ScreenOrientation;
        }
    }
}
