namespace Kestrune.Showcase.Viewer;

/// <summary>What to show: a scene by name or file, or a model file on the stage (exactly one of them).</summary>
public sealed record ViewerTarget(string? Scene, string? Model)
{
    public static ViewerTarget ForScene(string scene) => new(scene, null);

    public static ViewerTarget ForModel(string model) => new(null, model);

    /// <summary>The name shown for it: the scene's name or the model's file name.</summary>
    public string Title => Model is { } model ? Path.GetFileName(model) : Scene ?? string.Empty;
}
