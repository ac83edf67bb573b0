namespace Halvex.Gui;

/// <summary>How <see cref="Gui.DrawTexture(Rect, Graphics.Texture, ScaleMode)"/> fits a texture into a rectangle.</summary>
public enum ScaleMode
{
    /// <summary>Fill the rectangle, distorting the texture's aspect ratio.</summary>
    StretchToFill,

    /// <summary>Fill the rectangle keeping the aspect ratio; what overhangs is cropped.</summary>
    ScaleAndCrop,

    /// <summary>Fit inside the rectangle keeping the aspect ratio; the rest stays empty.</summary>
    ScaleToFit,
}
