namespace Halvex.Scenes.Serialization;

/// <summary>What reading a scene file builds.</summary>
public enum SceneReadMode
{
    /// <summary>Everything, for a scene that is loaded and played.</summary>
    Full = 0,

    /// <summary>
    /// The objects, meshes and renderers, for tools that look at geometry without a graphics device: image
    /// files (textures) are not read, and the file's changes outside the scene (render settings) are not made.
    /// Readers of other layers check <see cref="SceneReadContext.Mode"/> to leave out what needs a device.
    /// </summary>
    Geometry = 1,
}
