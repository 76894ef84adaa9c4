/*
 * Exercises the static AtlasMgr against the small sample atlases that AtlasWorld builds, either
 * into bundles or into the built-in resources. Each test makes its AtlasWorld first, because the
 * constructor resets AtlasMgr before anything is loaded. LoadCommon and LoadPrivate step frames
 * until the load's callback has run, so what follows them sees a finished load; tests that call
 * AtlasMgr directly step the frames themselves. Two counts are compared: References reads the
 * loader's count for an atlas, while AllLoadedAtlasesReferenceCount is the manager's own count of
 * the UIs that hold it.
 */
using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;
using static Tessel.R9.Framework.Tests.presentation.AtlasWorld;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>
/// Tests of one xunit collection do not run in parallel, which the shared static state of AtlasMgr
/// and the loader requires.
/// </summary>
[Collection("Static")]
public sealed class AtlasMgrTests
{
    /// <summary>
    /// AtlasWorld paints Bag's sprites blue and those of the other atlases red, so a sprite's
    /// colour tells which atlas it was cut from.
    /// </summary>
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Blue = new(0, 0, 255);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Common_atlases_load_in_order_and_their_sprites_are_found_by_name_as_one_object(bool bundles)
    {
        using var a = new AtlasWorld(bundles);
        Assert.Equal(0, a.LoadCommon("Common", "Icons"));

        Assert.Equal(["Common", "Icons"], AtlasMgr.CommonAtlasList);
        var coin = AtlasMgr.GetSprite("coin")!;
        Assert.Equal("coin", coin.Name);
        Assert.Same(coin, AtlasMgr.GetSprite("coin"));
        // No private atlas was loaded for AnyUi, so the lookup has to end at the common sprite and
        // give the same object.
        Assert.Same(coin, AtlasMgr.GetSprite("AnyUi", "coin"));
        Assert.Equal("Icons", AtlasMgr.SpriteInAtlas["coin"]);
        Assert.Empty(a.D.Errors);
    }

    [Fact]
    public void A_second_common_load_loads_only_new_names_and_adds_them_after_its_chain()
    {
        using var a = new AtlasWorld(false);
        a.LoadCommon("Common", "Icons");
        int? code = null;
        AtlasMgr.LoadCommonAtlas(c => code = c, ["Icons", "Extra", "Extra"]);
        // No frame has been stepped yet: a name joins the list when its atlas has loaded, not when
        // it is asked for.
        Assert.Equal(["Common", "Icons"], AtlasMgr.CommonAtlasList);
        a.D.StepUntil(() => code is not null);

        Assert.Equal(["Common", "Icons", "Extra"], AtlasMgr.CommonAtlasList);
        // Icons was named in both loads, but the second skips it, so the loader still counts one
        // reference.
        Assert.Equal(1, References("Icons"));
        Assert.NotNull(AtlasMgr.GetSprite("gem"));
    }

    [Fact]
    public void A_failed_common_load_stops_the_chain_and_reports_its_code()
    {
        using var a = new AtlasWorld(false);
        var code = a.LoadCommon("Common", "Missing", "Icons");

        Assert.NotEqual(0, code);
        // Icons stands after the failing name and is therefore never reached.
        Assert.False(AtlasMgr.AllLoadedAtlases.ContainsKey("Icons"));
        Assert.Contains(a.D.Errors, e => e == $"图集加载出现错误,错误码:{code}");
    }

    [Fact]
    public void A_sprite_in_two_atlases_comes_from_the_common_one_before_the_private_one()
    {
        using var a = new AtlasWorld(false);
        a.LoadCommon("Common");
        a.LoadPrivate("Bag", "Bag");

        // Both atlases hold "shared". Red shows that Common was searched first; Bag's own would be
        // blue.
        Assert.Equal(Red, Colour(AtlasMgr.GetSprite("Bag", "shared")!));
        Assert.Equal("sword", AtlasMgr.GetSprite("Bag", "sword")!.Name);
        Assert.True(AtlasMgr.ContainsSprite("Bag", "sword"));
        // A private sprite is not a common one.
        Assert.Null(AtlasMgr.GetSprite("sword"));
        Assert.Contains(a.D.Errors, e => e == "尝试取Sprite sword 失败,在公共图集中未找到资源,返回NULL");
    }

    [Fact]
    public void A_missing_sprite_is_logged_and_answered_with_nothing_and_an_unloaded_common_atlas_is_skipped()
    {
        using var a = new AtlasWorld(false);
        a.LoadCommon("Common", "Missing");
        a.LoadPrivate("Bag", "Bag");

        Assert.Null(AtlasMgr.GetSprite("Bag", "nothing"));
        Assert.Equal(Blue, Colour(AtlasMgr.GetSprite("Bag", "sword")!));
        // The failed name is still among the common atlases searched. It costs a log line on the
        // way and does not stop the search, so "sword" is still found in Bag.
        Assert.Contains(a.D.Errors, e => e == "从图集Missing中取Spritenothing,但Atlas并未加载.");
        Assert.Contains(a.D.Errors, e => e == "Bag尝试取Sprite nothing 失败,在私有图集与公共图集中均未找到资源,返回NULL");
    }

    [Fact]
    public void Two_uis_share_a_private_atlas_with_one_load_and_it_goes_only_with_the_last_of_them()
    {
        using var a = new AtlasWorld(true);
        a.LoadPrivate("BagView", "Bag", "Shop");
        a.LoadPrivate("ShopView", "Bag");

        // The loader is asked once for Bag although two UIs hold it; the manager's own count
        // carries the second holder.
        Assert.Equal(1, References("Bag"));
        Assert.Equal(2, AtlasMgr.AllLoadedAtlasesReferenceCount["Bag"]);
        // A sprite is taken before the unloads, so that the later check for a leftover
        // AllAtlasSpriteLoaded entry follows a real lookup.
        AtlasMgr.GetSprite("ShopView", "sword");

        AtlasMgr.UnLoadUIPrivateAtlas("BagView");
        Assert.True(AtlasMgr.AllLoadedAtlases.ContainsKey("Bag"));
        Assert.False(AtlasMgr.AllLoadedAtlases.ContainsKey("Shop"));
        // Closing BagView takes Bag from 2 holders to 1, which keeps the loader's reference, and
        // Shop from 1 to 0, which gives it back.
        Assert.Equal((1, 0), (References("Bag"), References("Shop")));

        AtlasMgr.UnLoadUIPrivateAtlas("ShopView");
        Assert.False(AtlasMgr.AllLoadedAtlases.ContainsKey("Bag"));
        Assert.False(AtlasMgr.AllAtlasSpriteLoaded.ContainsKey("Bag"));
        Assert.Equal(0, References("Bag"));
        Assert.Equal(0, AtlasMgr.AllLoadedAtlasesReferenceCount["Bag"]);
        Assert.Empty(a.D.Errors);
    }

    [Fact]
    public void Opening_a_ui_whose_atlases_are_registered_completes_at_once_and_counts_nothing()
    {
        using var a = new AtlasWorld(true);
        a.LoadPrivate("BagView", "Bag");
        var codes = new List<int>();
        // BagView already has its entry, so the call answers 0 without looking at the new name
        // Shop. No frame is stepped before the checks, so both codes must come from within the
        // calls.
        AtlasMgr.LoadUIPrivateAtlas("BagView", ["Bag", "Shop"], codes.Add);
        AtlasMgr.LoadUIPrivateAtlas("Other", [], codes.Add);

        Assert.Equal([0, 0], codes);
        Assert.Equal(1, AtlasMgr.AllLoadedAtlasesReferenceCount["Bag"]);
        Assert.False(AtlasMgr.ControllerAtlas.ContainsKey("Other"));
    }

    [Fact]
    public void A_second_load_for_a_ui_whose_load_is_running_waits_for_it_and_loses_no_reference()
    {
        using var a = new AtlasWorld(true);
        var codes = new List<int>();
        AtlasMgr.LoadUIPrivateAtlas("BagView", ["Bag"], codes.Add);
        // The first load cannot have finished, as no frame lies between the calls. The second
        // request must join it: a count of 2 here would leave Bag loaded after the single unload
        // below.
        AtlasMgr.LoadUIPrivateAtlas("BagView", ["Bag"], codes.Add);
        a.D.StepUntil(() => codes.Count == 2);

        Assert.Equal([0, 0], codes);
        Assert.Equal(["Bag"], AtlasMgr.ControllerAtlas["BagView"]);
        Assert.Equal(1, AtlasMgr.AllLoadedAtlasesReferenceCount["Bag"]);
        AtlasMgr.UnLoadUIPrivateAtlas("BagView");
        Assert.Equal(0, References("Bag"));
        Assert.False(AtlasMgr.AllLoadedAtlases.ContainsKey("Bag"));
    }

    [Fact]
    public void In_resource_mode_releasing_a_ui_keeps_its_atlases_and_its_entry()
    {
        using var a = new AtlasWorld(false);
        a.LoadPrivate("BagView", "Bag");
        // With resources the unload changes nothing: the atlas, the UI's entry and the loader's
        // reference are all still there afterwards.
        AtlasMgr.UnLoadUIPrivateAtlas("BagView");

        Assert.True(AtlasMgr.AllLoadedAtlases.ContainsKey("Bag"));
        Assert.Equal(["Bag"], AtlasMgr.ControllerAtlas["BagView"]);
        Assert.Equal(1, References("Bag"));
    }

    /// <summary>
    /// An atlas that is common and also named by a UI: whichever came first, closing the UI keeps the common atlas
    /// loaded with its sprites, and gives the loader back only what the UI's own load took.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_common_atlas_named_by_a_ui_stays_when_the_ui_closes(bool commonFirst)
    {
        using var a = new AtlasWorld(true);
        if (commonFirst)
            a.LoadCommon("Common");
        a.LoadPrivate("Hud", "Common");
        if (!commonFirst)
            a.LoadCommon("Common");
        var hp = AtlasMgr.GetSprite("hp");
        // With Common loaded first, the UI's load finds it present and takes no loader reference,
        // giving 1. With the UI first, each of the two loads takes one, giving 2. Closing the UI
        // must bring both cases to 1.
        Assert.Equal(commonFirst ? 1 : 2, References("Common"));

        AtlasMgr.UnLoadUIPrivateAtlas("Hud");
        // Gives anything put off to a later frame the chance to run before the atlas is checked.
        a.D.Host.Step(2, 0.01f);

        Assert.Equal(1, References("Common"));
        Assert.True(AtlasMgr.AllLoadedAtlases.ContainsKey("Common"));
        Assert.Same(hp, AtlasMgr.GetSprite("hp"));
        Assert.Empty(a.D.Errors);
    }

    [Fact]
    public void An_engine_request_before_the_atlas_is_loaded_is_answered_in_the_first_frame_after_it_is_stored()
    {
        using var a = new AtlasWorld(false);
        SpriteAtlas? got = null;
        AtlasMgr.EngineRequestAtlas("Shop", s => got = s);
        Assert.Contains(a.D.Lines, l => l.Line == "请求图集Shop失败,启动延时绑定");

        AtlasMgr.LoadUIPrivateAtlas("ShopView", ["Shop"], null);
        a.D.StepUntil(() => AtlasMgr.AllLoadedAtlases.ContainsKey("Shop"));
        // Stepping stopped in the very frame that stored the atlas, and the waiting request is not
        // answered until the next one.
        Assert.Null(got);
        a.D.Host.Step(1, 0.01f);

        Assert.Same(AtlasMgr.AllLoadedAtlases["Shop"], got);
        SpriteAtlas? now = null;
        AtlasMgr.EngineRequestAtlas("Shop", s => now = s);
        // Once the atlas is stored, a request is answered inside the call, with no frame between.
        Assert.Same(got, now);
    }

    [Fact]
    public void A_view_bound_to_a_common_atlas_by_name_gets_its_sprite_when_the_atlas_is_loaded()
    {
        using var a = new AtlasWorld(false);
        var holder = new SceneObject("icon", typeof(RectTransform));
        // The object is kept inactive until both names are set, so the image is first enabled with
        // a complete binding.
        holder.SetActive(false);
        var image = holder.AddComponent<Image>();
        image.AtlasName = "Icons";
        image.SpriteName = "coin";

        a.LoadCommon("Common");
        // Only Common is loaded at this point, so the image has to wait for Icons instead of
        // finding its sprite on being enabled.
        holder.SetActive(true);
        a.LoadCommon("Icons");
        a.D.Host.Step(2, 0.01f);

        Assert.Equal("coin", image.Sprite!.Name);
    }

    [Fact]
    public void A_first_common_load_without_names_does_not_make_the_engine_answer_twice()
    {
        using var a = new AtlasWorld(false);
        a.LoadCommon();
        // This is the second common load. If both loads hooked up the answer to engine requests,
        // the callback below would run twice.
        a.LoadCommon("Icons");
        var answers = 0;
        SpriteAtlasManager.RequestAtlas("Icons", _ => answers++);
        a.D.Host.Step(2, 0.01f);
        Assert.Equal(1, answers);
    }
}
