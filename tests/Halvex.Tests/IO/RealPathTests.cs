/*
 * Resolves paths through real symbolic links on disk and checks both the path RealPath.Of returns
 * and the verdict of RealPath.IsInside. Each test lays out its own small tree under root, most
 * with a model folder as the boundary, and Dispose deletes it afterwards. Link targets are written
 * both absolute and relative, as the two are resolved from different places.
 */
using Halvex.IO;

namespace Halvex.Tests.IO;

/// <summary>Links followed as the system follows them, so "inside this folder" cannot be fooled by one.</summary>
public sealed class RealPathTests : IDisposable
{
    /// <summary>
    /// Expected paths are built from this string unresolved, so the tests rely on the temporary
    /// folder not lying behind a link itself.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("halvex-realpath-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Plain_paths_and_missing_parts_stay_as_written()
    {
        var file = Path.Combine(root, "model", "a.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "x");
        Assert.Equal(file, RealPath.Of(file));
        Assert.Equal(Path.Combine(root, "model", "missing", "b.bin"), RealPath.Of(Path.Combine(root, "model", "missing", "b.bin")));
        Assert.True(RealPath.IsInside(file, Path.Combine(root, "model")));
    }

    [Fact]
    public void A_link_inside_a_folder_to_a_file_outside_it_is_outside()
    {
        var model = Directory.CreateDirectory(Path.Combine(root, "model")).FullName;
        var secret = Path.Combine(root, "secret.txt");
        File.WriteAllText(secret, "x");
        var link = Path.Combine(model, "data.bin");
        File.CreateSymbolicLink(link, secret);

        Assert.Equal(secret, RealPath.Of(link));
        Assert.False(RealPath.IsInside(link, model));
    }

    [Fact]
    public void Dot_dot_after_a_folder_link_climbs_from_the_links_target()
    {
        // model/sub -> elsewhere/deep; model/sub/../x is elsewhere/x, not model/x.
        var model = Directory.CreateDirectory(Path.Combine(root, "model")).FullName;
        var deep = Directory.CreateDirectory(Path.Combine(root, "elsewhere", "deep")).FullName;
        Directory.CreateSymbolicLink(Path.Combine(model, "sub"), deep);
        // A relative target starts at the link's own folder: model/sub leads to elsewhere/deep,
        // the dots climb to elsewhere, and secret is looked up there. Collapsing "sub/.." as text
        // would give model/secret, which counts as inside. The file secret is never created, so a
        // missing last part must resolve too.
        File.CreateSymbolicLink(Path.Combine(model, "x"), "sub/../secret");

        Assert.Equal(Path.Combine(root, "elsewhere", "secret"), RealPath.Of(Path.Combine(model, "x")));
        Assert.False(RealPath.IsInside(Path.Combine(model, "x"), model));
    }

    [Fact]
    public void A_link_that_stays_inside_is_inside_and_a_loop_is_an_error()
    {
        var model = Directory.CreateDirectory(Path.Combine(root, "model")).FullName;
        File.WriteAllText(Path.Combine(model, "real.bin"), "x");
        File.CreateSymbolicLink(Path.Combine(model, "alias.bin"), "real.bin");
        Assert.True(RealPath.IsInside(Path.Combine(model, "alias.bin"), model));

        // A link may be created before its target exists, which lets a and b point at each other.
        File.CreateSymbolicLink(Path.Combine(model, "a"), "b");
        File.CreateSymbolicLink(Path.Combine(model, "b"), "a");
        Assert.Throws<IOException>(() => RealPath.Of(Path.Combine(model, "a")));
    }
}
