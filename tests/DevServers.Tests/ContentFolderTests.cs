/*
 * Checks that ContentFolder.Resolve joins plain relative names to the root and gives null for
 * empty, rooted, dotted, backslashed, NUL-holding or slash-ended ones.
 */
namespace Tessel.DevServers.Tests;

public sealed class ContentFolderTests
{
    [Theory]
    [InlineData("a.txt", "a.txt")]
    [InlineData("1/Linux/AssetBundles/ui/view", "1/Linux/AssetBundles/ui/view")]
    [InlineData("", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("../outside", null)]
    [InlineData("a/../../outside", null)]
    [InlineData("a/./b", null)]
    [InlineData("a//b", null)]
    [InlineData("a\\b", null)]
    [InlineData("a\0b", null)]
    [InlineData("a/", null)]
    public void Names_resolve_only_inside_the_folder(string relative, string? expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "content-root");
        var resolved = ContentFolder.Resolve(root, relative);
        // The test creates neither the root nor the files, so the expected answers rest on the
        // names.
        Assert.Equal(expected is null ? null : Path.Combine(root, expected), resolved);
    }
}
