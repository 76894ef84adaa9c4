/*
 * Checks which configuration PackageWebConfig.Data returns: the one in the package's file or the
 * one set from the server. The constructor points the resources path at an empty temporary folder
 * and resets the cached static state. A test then writes the package file, if it wants one, before
 * its first read of Data.
 */
using Engine;
using Engine.Diagnostics;
using Tessel.R9.FirmWare.Tests.foundation;

namespace Tessel.R9.FirmWare.Tests.assets;

[Collection("Static")]
public sealed class PackageWebConfigTests : IDisposable
{
    private const string InvalidText = "@Fenn  【Data/PackageWebConfig.json】 not valid json file!";
    private readonly EngineWorld _world = new();
    private readonly string _resources = Directory.CreateTempSubdirectory("tessel-webconfig-").FullName;

    public PackageWebConfigTests()
    {
        Application.ResourcesPath = _resources;
        PackageWebConfig.Reset();
    }

    public void Dispose()
    {
        // Clears the static configuration so that no later test sees it.
        PackageWebConfig.Reset();
        _world.Dispose();
        Directory.Delete(_resources, recursive: true);
    }

    [Fact]
    public void The_package_configuration_serves_until_the_server_sends_one_and_again_after_none()
    {
        WriteLocal("""{"onCheckUpdateTips":"local check","onUpdatingTips":"local updating","showRate":true,"onForceUpdateDialogButtonText":["Update","Later"]}""");
        var local = PackageWebConfig.Data!;
        Assert.Equal(("local check", "local updating", true), (local.onCheckUpdateTips, local.onUpdatingTips, local.showRate));
        Assert.Equal(["Update", "Later"], local.onForceUpdateDialogButtonText!);

        // The server's configuration wins as a whole, also where it lacks a field the package's has.
        PackageWebConfig.SetData(PackageWebConfig.Parse("""{"onCheckUpdateTips":"remote check"}""", out _));
        Assert.Equal("remote check", PackageWebConfig.Data!.onCheckUpdateTips);
        Assert.Null(PackageWebConfig.Data!.onUpdatingTips);

        // Empty text parses to no configuration and no error. Setting that result drops the
        // server's configuration, and Data returns the same package object as before, not a new
        // one.
        PackageWebConfig.SetData(PackageWebConfig.Parse("", out var error));
        Assert.Null(error);
        Assert.Same(local, PackageWebConfig.Data);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("null")]
    public void A_missing_empty_or_malformed_package_file_gives_no_configuration_and_one_error(string? content)
    {
        // Null stands for no file at all.
        if (content is not null)
            WriteLocal(content);
        Assert.Null(PackageWebConfig.Data);
        // The second read matters: a failed load must be remembered, or the error would be logged
        // twice and the check below would fail.
        Assert.Null(PackageWebConfig.Data);
        Assert.Single(_world.Lines, l => l.Severity == LogSeverity.Error && l.Line == InvalidText);
    }

    private void WriteLocal(string text)
    {
        Directory.CreateDirectory(Path.Combine(_resources, "Data"));
        File.WriteAllText(Path.Combine(_resources, "Data", "PackageWebConfig.json"), text);
    }
}
