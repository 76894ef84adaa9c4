/*
 * Checks how the application settles its folders, product name and running state. A folder set in
 * code comes first, then its environment variable, then a default built from the program folder,
 * the XDG folders or the home folder. Tests that depend on the environment run their body through
 * WithEnvironment, which clears the listed variables, applies the test's own values and puts the
 * old ones back afterwards.
 */
namespace Engine.Tests;

public sealed class ApplicationTests : EngineTest
{
    /// <summary>
    /// A test may set only variables listed here, since WithEnvironment saves, clears and restores
    /// just these; any other name would stay changed for later tests.
    /// </summary>
    private static readonly string[] Variables =
    [
        Application.PackagePathVariable, Application.ResourcesPathVariable, Application.DataPathVariable,
        Application.CachePathVariable, "XDG_DATA_HOME", "XDG_CACHE_HOME",
    ];

    [Fact]
    public void Folders_default_beside_the_program_and_under_the_XDG_folders()
    {
        WithEnvironment(new() { ["XDG_DATA_HOME"] = "/xdg/data", ["XDG_CACHE_HOME"] = "/xdg/cache" }, () =>
        {
            Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Application.PackagePath);
            Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Resources"), Application.ResourcesPath);
            Assert.Equal("/xdg/data/Tessel", Application.PersistentDataPath);
            Assert.Equal("/xdg/cache/Tessel", Application.TemporaryCachePath);
            // The data path is worked out from the current product name when read, so the new name
            // shows at once in the last folder.
            Application.ProductName = "Demo";
            Assert.Equal("/xdg/data/Demo", Application.PersistentDataPath);
        });
    }

    [Fact]
    public void Without_XDG_folders_or_with_relative_ones_the_home_folders_serve()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // A null value leaves the variable unset. The relative cache folder is ignored rather than
        // resolved, so both paths fall back to the home folder.
        WithEnvironment(new() { ["XDG_DATA_HOME"] = null, ["XDG_CACHE_HOME"] = "relative/cache" }, () =>
        {
            Assert.Equal(Path.Combine(home, ".local/share", "Tessel"), Application.PersistentDataPath);
            Assert.Equal(Path.Combine(home, ".cache", "Tessel"), Application.TemporaryCachePath);
        });
    }

    [Fact]
    public void A_set_folder_beats_the_environment_which_beats_the_default()
    {
        WithEnvironment(new() { [Application.DataPathVariable] = "/env/data", [Application.PackagePathVariable] = "/env/pkg" }, () =>
        {
            Assert.Equal("/env/data", Application.PersistentDataPath);
            Assert.Equal("/env/pkg", Application.PackagePath);

            Application.PersistentDataPath = "/set/data";
            // Unlike a relative XDG folder, a relative folder set in code is accepted and made
            // absolute against the current directory.
            Application.TemporaryCachePath = "relative";
            Assert.Equal("/set/data", Application.PersistentDataPath);
            Assert.Equal(Path.GetFullPath("relative"), Application.TemporaryCachePath);

            // Null takes the set folder away, which lets the environment value through again.
            Application.PersistentDataPath = null;
            Assert.Equal("/env/data", Application.PersistentDataPath);
        });
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void Product_names_that_cannot_be_folder_names_are_refused(string name)
    {
        // ThrowsAny also accepts types derived from ArgumentException. The next check shows that a
        // refused name leaves the default in place.
        Assert.ThrowsAny<ArgumentException>(() => Application.ProductName = name);
        Assert.Equal(Application.DefaultProductName, Application.ProductName);
    }

    [Fact]
    public void Empty_folders_are_refused()
    {
        Assert.ThrowsAny<ArgumentException>(() => Application.ResourcesPath = " ");
    }

    [Fact]
    public void The_host_reports_the_platform_and_the_running_state()
    {
        Assert.Equal("Linux", Application.Platform);
        Assert.True(Application.IsPlaying);
        Assert.True(Application.IsFocused);
        Assert.False(Application.IsPaused);
    }

    private static void WithEnvironment(Dictionary<string, string?> values, Action test)
    {
        // The environment belongs to the whole process, so the values are saved before anything
        // changes. Unset variables are saved as null, and writing null back removes them again.
        var saved = Variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);
        try
        {
            // Clearing first keeps the machine's own settings out of the result; a test then sees
            // only what it passes in.
            foreach (var v in Variables)
                Environment.SetEnvironmentVariable(v, null);
            foreach (var (name, value) in values)
                Environment.SetEnvironmentVariable(name, value);
            test();
        }
        finally
        {
            // Restoring in the finally block means a failed assertion in the test body cannot
            // leave its values behind.
            foreach (var (name, value) in saved)
                Environment.SetEnvironmentVariable(name, value);
        }
    }
}
