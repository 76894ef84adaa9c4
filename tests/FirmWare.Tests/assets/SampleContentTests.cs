/*
 * Builds the sample content into a temporary world and loads it through the asset layer, so that a
 * broken sample or a changed loading rule shows up here. The constructor builds and then
 * reindexes, which makes the new bundles findable before a test asks for them. The settings
 * records are cached static instances: tests that change where they come from must reset them
 * before reading Instance again. One test looks at freshly constructed records instead, to pin the
 * defaults that the assets override.
 */
using Engine;
using Engine.Assets;
using Tessel.R9.Base;
using Tessel.Tools.ContentBuilder;
using Tessel.TestSupport;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>The client's own content, built from samples/content as the client's build does, loads through the asset layer.</summary>
[Collection("Static")]
public sealed class SampleContentTests : IDisposable
{
    private readonly AssetsWorld _w = new();

    public SampleContentTests()
    {
        // The key serves this one build and is disposed right after it; a new one is made for each
        // test case.
        using (var key = RecordSigner.NewKey())
            Builder.BuildFromFile(Repository.SampleContentDescription, _w.Output, key);
        // Must follow the build, since the index is taken from the files present.
        _w.Reindex();
    }

    [Fact]
    public void The_settings_assets_load_from_the_built_in_resources()
    {
        var loading = LoadingSetting.Instance!;
        // A fresh record has true here, so false proves that the value was read from the asset.
        Assert.False(loading.GetRunInterpreted);
        Assert.Equal(AssetFrom.Resource, loading.GetLoadUi);
        Assert.Same(loading, LoadingSetting.Instance);

        var package = PackageSetting.Instance!;
        Assert.Equal("http://127.0.0.1", package.PhpServer.GetIP);
        Assert.Equal("8080", package.PhpServer.GetPort);
        Assert.True(package.DoPatcher);
        Assert.Equal(1u, package.VersionRepositoryID);

        // Unloading the asset behind the cached instance must make the next access load a new one
        // instead of returning the dead object.
        BuiltinResources.UnloadAsset(loading);
        Assert.NotSame(loading, LoadingSetting.Instance);
    }

    [Fact]
    public void The_texture_text_and_template_load_from_resources_and_from_bundles_alike()
    {
        // The same paths must work from both sources, so switching a setting between them needs no
        // change in the callers.
        foreach (var from in new[] { AssetFrom.Resource, AssetFrom.Bundle })
        {
            var logo = Assert.IsType<Texture>(LoaderMgr.LoadSync("UI/Textures/logo.png", from));
            Assert.Equal(64, logo.Width);
            Assert.StartsWith("Welcome to Tessel R9", Assert.IsType<TextAsset>(LoaderMgr.LoadSync("Data/Welcome.txt", from)).Text);
            var view = Assert.IsType<ObjectTemplate>(LoaderMgr.LoadSync("UI/View/SampleView.tpl", from)).Instantiate();
            Assert.Equal("Tessel R9", view.Transform.Find("Title")!.SceneObject.GetComponent<Engine.UI.Text>()!.Value);
        }

        // Asked for in lower case, the shader still comes back under its own spelling.
        Assert.Equal("Tessel/UI", LoaderMgr.ABundleLoader.LoadShader("tessel/ui")!.Name);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_sample_boot_settings_give_a_budget_that_a_60_fps_window_meets()
    {
        // The load scheduler starts nothing after a frame that cost more than the budget; at
        // 60 frames a second a frame lasts 16.7 ms, above the record's default of 15 ms.
        SettingSource.Loader = SettingSource.LoadingRule;
        // Drops an instance cached earlier, so that the next access reads through the loader set
        // above.
        DebugSetting.ResetInstance();
        var debug = DebugSetting.Instance!;
        // The budget is in seconds. The lower bound of 1/30 is about 33.3 ms, twice the 16.7 ms
        // frame, which leaves room for uneven frames.
        Assert.InRange(debug.frameTimeout, 1f / 30f, 1f);
        Assert.Equal(ULogger.LogLevel.LOG, debug.LogLevel);
        Assert.Equal("Tessel.R9.Game.Entry", debug.EntryClass);
    }

    [Fact]
    public void Fresh_settings_records_hold_their_defaults()
    {
        LoadingSetting fresh = new();
        Assert.True(fresh.GetRunInterpreted);
        Assert.Equal(AssetFrom.Resource, fresh.GetLoadShader);
        var server = new ServerInfo();
        // The default name is a Chinese prompt meaning "please change".
        Assert.Equal(("请修改", "127.0.0.1", "65535"), (server.GetName, server.GetIP, server.GetPort));
        server.SetPort("80");
        Assert.Equal("80", server.GetPort);
        var package = new PackageSetting();
        Assert.Equal(string.Empty, package.PhpSignKey + package.CurrentVersion);
        Assert.False(package.DoSplash || package.OpenIdentityVerify);
    }

    /// <summary>
    /// The heroes are checked for a second attack. The monster row passes Death, which is in the
    /// common list anyway, so it adds no demand.
    /// </summary>
    [Theory]
    [InlineData("Models/Characters/Hero01.glb", "Attack02")]
    [InlineData("Models/Characters/Hero02.glb", "Attack02")]
    [InlineData("Models/Characters/Monster01.glb", "Death")]
    public void The_sample_characters_load_from_their_bundle_with_their_skeleton_and_clips(string path, string lastAttackOrDeath)
    {
        var model = Assert.IsType<Model>(LoaderMgr.LoadSync(path, AssetFrom.Bundle));
        Assert.True(File.Exists(_w.BundleFile("models/characters")));
        // A clip has to exist and last longer than zero; an empty one would fail here with its
        // name.
        foreach (var clip in new[] { "Idle", "Run", "Attack01", "Hit", "Death", lastAttackOrDeath })
            Assert.True(model.Clip(clip) is { Length: > 0f }, $"{path} has no clip {clip}");
        // Run has to repeat while a character moves, whereas Death must stop at its last pose.
        Assert.True(model.Clip("Run")!.Loop && !model.Clip("Death")!.Loop);
        var instance = model.Instantiate();
        // The full path is spelled out, so a renamed or moved bone anywhere above the anchor makes
        // the lookup fail.
        Assert.NotNull(instance.Transform.Find("SkeletonRoot/Hips/Spine/Chest/Arm_R/Forearm_R/Hand_R/#AttackAnchorPoint"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Without_the_assets_the_settings_are_none()
    {
        Application.ResourcesPath = Path.Combine(_w.Root, "empty");
        // Without the resets the instances cached from the sample content would be returned and
        // the missing files would go unnoticed.
        LoadingSetting.ResetInstance();
        PackageSetting.ResetInstance();
        Assert.Null(LoadingSetting.Instance);
        Assert.Null(PackageSetting.Instance);
    }

    public void Dispose() => _w.Dispose();
}
