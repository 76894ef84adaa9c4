/*
 * Tests how BuildDescription.Read combines a description with the one its "extends" key names. The
 * first test writes a base and an update and checks the merged result, the second feeds in bad
 * "extends" values, and the last reads the two real sample descriptions from the repository.
 * Nothing is built here; the tests stop at the description that was read.
 */
namespace Tessel.Tools.ContentBuilder.Tests;

/// <summary>A description that extends another: the newer version is the package plus what changed.</summary>
public sealed class DescriptionExtendsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessel-extends-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creating the subfolder also creates the root above it, which Write needs because it makes no
    /// folders itself.
    /// </summary>
    public DescriptionExtendsTests() => Directory.CreateDirectory(Path.Combine(_root, "sub"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Write(string rel, string text)
    {
        var full = Path.Combine(_root, rel);
        File.WriteAllText(full, text);
        return full;
    }

    [Fact]
    public void The_extending_keys_lie_over_the_base_and_every_bundle_of_the_base_stays()
    {
        Write("base.json", """
            { "platform": "Linux", "shaders": ["A", "B"],
              "bundles": { "scene/arena": { "assets": { "Scene/Arena": "a.scene" } },
                           "ui/sample": { "assets": { "UI/One": "one.tpl" } } },
              "files": { "keep.txt": "keep.txt", "splash.jpg": "old.jpg" },
              "server": { "verCode": 1, "online": ["x", "y"] } }
            """);
        // Objects are merged key by key at each depth, while a list replaces the one in the base.
        // So ui/sample ends with both UI/One and UI/Two, splash.jpg takes the new source, but
        // shaders shrinks from A and B to A.
        var d = BuildDescription.Read(Write("update.json", """
            { "extends": "base.json", "shaders": ["A"],
              "bundles": { "ui/sample": { "assets": { "UI/Two": "two.tpl" } } },
              "files": { "splash.jpg": "new.jpg" },
              "server": { "verCode": 2, "online": ["x"] } }
            """));

        Assert.Equal(["scene/arena", "ui/sample"], d.Bundles.Keys.Order());
        Assert.Equal(["UI/One", "UI/Two"], d.Bundles["ui/sample"].Assets.Keys.Order());
        Assert.Equal(["A"], d.Shaders);
        Assert.Equal("keep.txt", d.Files["keep.txt"]);
        Assert.Equal("new.jpg", d.Files["splash.jpg"]);
        Assert.Equal(2u, d.Server!.VerCode);
        Assert.Equal(["x"], d.Server.Online);
    }

    [Theory]
    [InlineData("""{ "extends": "../outside.json" }""", "plain relative path")]
    [InlineData("""{ "extends": "/etc/passwd" }""", "plain relative path")]
    [InlineData("""{ "extends": 3 }""", "must name a description")]
    [InlineData("""{ "extends": "self.json" }""", "deep")]
    [InlineData("""[1, 2]""", "no build description")]
    public void A_bad_extends_is_a_build_error_naming_the_file(string text, string reason)
    {
        // The name matters: the case that extends "self.json" refers to itself, and reading it
        // must end at a depth limit instead of going on forever.
        var path = Write("self.json", text);
        var e = Assert.Throws<BuildException>(() => BuildDescription.Read(path));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Contains("self.json", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sample_update_keeps_every_bundle_of_the_package()
    {
        var content = Path.Combine(RepoRoot(), "samples", "content");
        var package = BuildDescription.Read(Path.Combine(content, "content.json"));
        var update = BuildDescription.Read(Path.Combine(content, "update.json"));
        Assert.Equal(package.Bundles.Keys.Order(), update.Bundles.Keys.Order());
        // Clients tell versions apart by this code, so the update must carry a higher one than the
        // package.
        Assert.True(update.Server!.VerCode > package.Server!.VerCode);
    }

    private static string RepoRoot()
    {
        // Tests run from a build output folder, so the search climbs from there until a folder
        // holds Tessel.slnx. Above the file system root Parent is null, which ends the loop and
        // leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tessel.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }
}
