/*
 * Checks how SceneReadContext.ResolveFile turns a name written in a scene into a real path, or
 * into null with a reason. The constructor lays out a temporary tree whose scenes folder plays the
 * scene's folder, with a file and several symbolic links, and puts secret.txt one level above it.
 * The tests resolve names against that folder, and Dispose removes the tree.
 */
using Halvex.Assets;
using Halvex.Scenes.Serialization;

namespace Halvex.Tests.Scenes;

/// <summary>
/// The files a scene's "model" and "texture" fields may name: inside the assets folder or the scene's own
/// folder, links followed; absolute paths, climbing out and links pointing out are refused with the reason.
/// </summary>
public sealed class SceneFilePathTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps test cases, which build their own trees, from sharing a folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "halvex-scene-paths-" + Guid.NewGuid().ToString("N"));
    private readonly string scenes;

    public SceneFilePathTests()
    {
        scenes = Path.Combine(root, "scenes");
        Directory.CreateDirectory(Path.Combine(scenes, "textures"));
        File.WriteAllText(Path.Combine(scenes, "textures", "wall.png"), "png");
        File.WriteAllText(Path.Combine(root, "secret.txt"), "secret");
        // Looks like a file of the scene folder but ends outside it, so only following the link
        // reveals the escape.
        File.CreateSymbolicLink(Path.Combine(scenes, "out.png"), Path.Combine(root, "secret.txt"));
        // A relative link target is resolved from the link's own folder, so this one stays inside
        // scenes.
        File.CreateSymbolicLink(Path.Combine(scenes, "in.png"), Path.Combine("textures", "wall.png"));
        Directory.CreateSymbolicLink(Path.Combine(scenes, "up"), root);
        // The link points at itself and so never reaches a real folder.
        Directory.CreateSymbolicLink(Path.Combine(scenes, "loop"), Path.Combine(scenes, "loop"));
    }

    /// <summary>
    /// The recursive delete removes links without entering them, which matters because "up" points
    /// back at the root.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("textures/wall.png", "scenes/textures/wall.png")]
    [InlineData("./textures/../textures/wall.png", "scenes/textures/wall.png")]
    [InlineData("in.png", "scenes/textures/wall.png")]
    public void Files_inside_the_scene_folder_resolve_to_their_real_path(string name, string real)
    {
        Assert.Equal(Path.Combine(root, real), SceneReadContext.ResolveFile(name, scenes, out var problem));
        Assert.Null(problem);
    }

    [Fact]
    public void Files_of_the_assets_folder_resolve_from_anywhere()
    {
        // The temporary scene folder holds no such file, so the name can only be found under the
        // assets folder.
        var texture = SceneReadContext.ResolveFile("scenes/textures/leaves.png", scenes, out var problem);
        Assert.Null(problem);
        Assert.Equal(Path.Combine(Resources.RequireAssetsRoot(), "scenes", "textures", "leaves.png"), texture);
    }

    /// <summary>
    /// The secret file exists, so the three names that reach it are refused for where they lead and
    /// not for being absent. In the last row the escape character comes back as the visible text
    /// \x1b, so the raw control character stays out of the message.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd", "'/etc/passwd' is not a path relative to the assets folder or the scene's folder.")]
    [InlineData("", "'' is not a path relative to the assets folder or the scene's folder.")]
    [InlineData("../secret.txt", "file '../secret.txt' leads outside the assets folder and the scene's folder (links followed); scenes may only use files inside them.")]
    [InlineData("out.png", "file 'out.png' leads outside the assets folder and the scene's folder (links followed); scenes may only use files inside them.")]
    [InlineData("up/secret.txt", "file 'up/secret.txt' leads outside the assets folder and the scene's folder (links followed); scenes may only use files inside them.")]
    [InlineData("textures/none.png", "file 'textures/none.png' was not found.")]
    [InlineData("\u001b[2J.png", "file '\\x1b[2J.png' was not found.")]
    public void Files_outside_both_folders_are_refused_with_the_reason(string name, string reason)
    {
        Assert.Null(SceneReadContext.ResolveFile(name, scenes, out var problem));
        Assert.Equal(reason, problem);
    }

    [Fact]
    public void A_link_loop_is_a_reason_not_a_hang()
    {
        Assert.Null(SceneReadContext.ResolveFile("loop/x.png", scenes, out var problem));
        // Only the presence of a reason is checked, not its wording.
        Assert.NotNull(problem);
    }
}
