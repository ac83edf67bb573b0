namespace Quor.Pipeline;

/// <summary>How a renderer maps the camera's linear colour into the displayable range before sRGB encoding.</summary>
public enum ToneMapping
{
    /// <summary>Exposure only; everything above 1 clips.</summary>
    None,

    /// <summary>A filmic curve: a gentle toe, near-linear mid-tones and a shoulder that rolls highlights off
    /// toward white instead of clipping them.</summary>
    Filmic,
}
