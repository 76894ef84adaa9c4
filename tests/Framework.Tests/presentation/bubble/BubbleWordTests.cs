/*
 * Drives floating words through a manual clock and checks what each frame leaves on the view. Each
 * test builds a WordWorld from styles made by WordStyles, plays a word through it, steps frames of
 * 0.125 s and then reads the view, the live list BubbleWord.words and the free count of BubbleMgr.
 * A word is in the live list while it flies and in the pool once it ends or can't be shown. Those
 * lists are static, so the class sits in the "Static" collection, which xUnit doesn't run in
 * parallel with itself, and every world resets them on creation and disposal.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Tessel.R9.Framework.Tests.presentation.WordStyles;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>Floating words over frames of a manual clock: their flight, scale and fade, the pool, and the styles they show.</summary>
[Collection("Static")]
public sealed class BubbleWordTests
{
    /// <summary>
    /// The expected values follow from the curves of Complete, x = 100 t, y = 200 t and opacity 1 -
    /// t / 0.75, with t = frame * 0.125. Frame 2 has t = 0.25, which gives 25, 50 and 1 - 0.25 * 4
    /// / 3.
    /// </summary>
    public static TheoryData<int, float, float, float> Frames => new()
    {
        // frame (0 the first after the start) -> x, y offset from the start point, opacity; scale is 2 throughout
        { 0, 0f, 0f, 1f },
        { 1, 12.5f, 25f, 1f - 0.125f * 4f / 3f },
        { 2, 25f, 50f, 1f - 0.25f * 4f / 3f },
        { 4, 50f, 100f, 1f - 0.5f * 4f / 3f },
        { 5, 62.5f, 125f, 1f - 0.625f * 4f / 3f },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_word_follows_its_path_scale_and_opacity_curves_frame_by_frame(int frame, float x, float y, float alpha)
    {
        using var w = WordWorld.WithSetting(Setting(Complete(eBubbleType.HeroDamage)));
        var word = w.Play(eBubbleType.HeroDamage, "42", at: new Vector3(1f, 0f, 2f))!;
        // Offsets are measured from the view's own start point, so the test needn't repeat the
        // projection of the world position.
        var origin = word.originPosition;
        Assert.Equal(BubbleMgr.BubbleWordRoot!.Transform, word.Transform.Parent);

        // The first step draws the word at time 0, so frame n is on show only after n + 1 steps.
        w.Step(frame + 1);
        Assert.Equal(origin.X + x, word.Transform.LocalPosition.X, 3);
        Assert.Equal(origin.Y + y, word.Transform.LocalPosition.Y, 3);
        Assert.Equal(new Vector3(2f), word.Transform.LocalScale);
        Assert.Equal(alpha, word.text!.Color.A, 4);
        Assert.Equal((1f, 0f, 0f), (word.text.Color.R, word.text.Color.G, word.text.Color.B));
        Assert.Equal(alpha, word.image!.Color.A, 4);
    }

    [Fact]
    public void An_opacity_curve_at_zero_still_draws_the_word_faintly()
    {
        var style = Complete(eBubbleType.HeroDamage);
        // A flat curve at 0 from start to end, so any opacity seen must come from the lower bound
        // minAlpha and not from the curve.
        style.Gradient = Line(0f, 0f, 0.75f);
        using var w = WordWorld.WithSetting(Setting(style));
        var word = w.Play(eBubbleType.HeroDamage, "1")!;
        w.Step(2);
        Assert.Equal(BubbleWord.minAlpha, word.text!.Color.A);
    }

    [Fact]
    public void A_word_is_moved_in_every_frame_until_its_time_passes_the_longest_curve_and_goes_back_to_the_pool_once()
    {
        using var w = WordWorld.WithSetting(Setting(Complete(eBubbleType.HeroDamage)));
        var word = w.Play(eBubbleType.HeroDamage, "7")!;
        Assert.Contains(word, BubbleWord.words);

        // Curves end at 0.75 s: steps at 0, 0.125, ... 0.75 run; the seventh moves the timer past the end.
        w.Step(6);
        // Six steps bring the timer to exactly 0.75, which equals the end but doesn't pass it, so
        // the word is still live.
        Assert.Contains(word, BubbleWord.words);
        Assert.Equal(0, BubbleMgr.FreeCount<BubbleWord>());
        w.Step();
        Assert.DoesNotContain(word, BubbleWord.words);
        Assert.Equal(1, BubbleMgr.FreeCount<BubbleWord>());
        // A pooled view stays under the root and is hidden by its zero scale, which the next use
        // has to undo.
        Assert.Equal(Vector3.Zero, word.Transform.LocalScale);
        // Further frames must not release the view a second time: the count stays at 1 and no
        // "already free" line is logged.
        w.Step(3);
        Assert.Equal(1, BubbleMgr.FreeCount<BubbleWord>());
        Assert.DoesNotContain(w.D.Lines, l => l.Line.Contains("already free"));

        // The next word takes the pooled view again, at full scale: no new view is made.
        var again = w.Play(eBubbleType.HeroDamage, "8");
        Assert.Same(word, again);
        Assert.Single(WordWorld.Views());
        Assert.Equal(0, BubbleMgr.FreeCount<BubbleWord>());
        Assert.Equal("-8", word.text!.Value);
    }

    /// <summary>
    /// Each kind stands for one defect that the test builds into its style. The text only names the
    /// case when an assertion fails.
    /// </summary>
    public static TheoryData<string, eBubbleType> Incomplete => new()
    {
        { "no style for the kind", eBubbleType.HeroHeal },
        { "no scale curve", eBubbleType.EnemyHeal },
        { "no opacity curve", eBubbleType.HeroDodge },
        { "no paths", eBubbleType.EnemyDodge },
        { "a path without a y curve", eBubbleType.GetExp },
        { "a path whose curves have no keys", eBubbleType.HeroAbsorb },
        { "a broken format", eBubbleType.EnemyAbsorb },
        { "a kind outside the table", (eBubbleType)99 },
    };

    [Theory]
    [MemberData(nameof(Incomplete))]
    public void A_kind_without_a_complete_style_gives_its_view_back_at_once_and_shows_nothing(string what, eBubbleType type)
    {
        // Every style starts out complete and loses a single part, so that part alone can be the
        // cause of the view's return.
        var noScale = Complete(eBubbleType.EnemyHeal);
        noScale.Scale = null;
        var noOpacity = Complete(eBubbleType.HeroDodge);
        noOpacity.Gradient = null;
        var noPaths = Complete(eBubbleType.EnemyDodge);
        noPaths.PathList = [];
        var halfPath = Complete(eBubbleType.GetExp);
        halfPath.PathList = [Path(Line(0f, 1f, 1f), null)];
        var emptyPath = Complete(eBubbleType.HeroAbsorb);
        emptyPath.PathList = [Path(new AnimationCurve(), new AnimationCurve())];
        var broken = Complete(eBubbleType.EnemyAbsorb);
        // The placeholder is never closed, which makes this an invalid composite format string.
        broken.Content = "-{0";
        // HeroHeal and the value 99 get no style here, which is what their two rows test.
        using var w = WordWorld.WithSetting(Setting(noScale, noOpacity, noPaths, halfPath, emptyPath, broken));

        w.Play(type, "5");
        Assert.True(BubbleWord.words.Count == 0, what);
        Assert.Equal(1, BubbleMgr.FreeCount<BubbleWord>());
        // The view was made before the style was found wanting, so it exists but must be scaled to
        // zero.
        Assert.All(WordWorld.Views(), v => Assert.Equal(Vector3.Zero, v.Transform.LocalScale));
    }

    [Fact]
    public void Without_settings_no_word_is_shown_and_the_settings_are_asked_for_again()
    {
        // With null, no settings document is built into the resources, while the word template is
        // still there.
        using var w = new WordWorld(settings: null);
        w.Play(eBubbleType.HeroDamage, "5");
        w.Play(eBubbleType.HeroDamage, "6");
        Assert.Empty(BubbleWord.words);
        Assert.Null(BubbleSetting.Instance);
        // Two plays leave exactly one error that names the settings asset.
        Assert.Single(w.D.Errors, e => e.Contains(BubbleSetting.ResourceAsset));
    }

    /// <summary>
    /// In "{{{0}}}" the doubled braces are literal ones around the placeholder, so 42 comes out as
    /// "{42}". The last row shows that an image word has no critical mark even for a critical kind.
    /// </summary>
    public static TheoryData<eBubbleType, bool, string, string, bool> Shown => new()
    {
        // kind, image word?, content (format when it holds {0}) -> text shown, critical mark shown
        { eBubbleType.HeroDamage, false, "-{0}", "-42", false },
        { eBubbleType.EnemyDamageCri, false, "-{0}!", "-42!", true },
        { eBubbleType.HeroDamageCri, false, "{{{0}}}", "{42}", true },
        { eBubbleType.HeroDodge, false, "Dodge", "Dodge", false },
        { eBubbleType.HeroDamageCri, true, "-{0}", "", false },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void The_style_decides_the_text_its_colours_and_the_critical_mark(eBubbleType type, bool isImage, string content, string shown, bool crit)
    {
        var style = Complete(type);
        style.Content = content;
        // Only content with a placeholder takes the value; "Dodge" is shown as it stands and the
        // 42 is dropped.
        style.HaveValue = content.Contains("{0}", StringComparison.Ordinal);
        style.HaveGradient = true;
        style.GradientTop = new Color(1f, 1f, 0f, 1f);
        style.GradientBottom = new Color(0f, 0f, 1f, 1f);
        using var w = WordWorld.WithSetting(Setting(style));

        var word = w.Play(type, "42", isImage)!;
        // Image and text exclude each other: exactly one of the two is enabled.
        Assert.Equal(isImage, word.image!.Enabled);
        Assert.Equal(!isImage, word.text!.Enabled);
        Assert.Equal(crit, word.CritImage!.Enabled);
        // The text, outline and gradient are checked for text words only, so the empty text in the
        // image row is not compared.
        if (isImage)
            return;
        Assert.Equal(shown, word.text.Value);
        Assert.Equal(24, word.text.FontSize);
        Assert.True(word.textOutline!.Enabled);
        Assert.Equal(new Vector2(2f, -2f), word.textOutline.EffectDistance);
        Assert.True(word.textGradient!.Enabled);
        // The style sets only the top and bottom colours; left and right are expected to be white.
        Assert.Equal((new Color(1f, 1f, 0f, 1f), new Color(0f, 0f, 1f, 1f), Color.White, Color.White),
            (word.textGradient.colorTop, word.textGradient.colorBottom, word.textGradient.colorLeft, word.textGradient.colorRight));
        // The builder is static and shared by all words, so text left in it could end up in the
        // next one.
        Assert.Equal(0, BubbleWord.builder.Length);
    }

    [Fact]
    public void A_view_used_for_a_critical_hit_shows_no_mark_as_an_image_word_and_flags_turn_effects_off()
    {
        // Curves of 0.25 s end on the third step, when the timer reaches 0.375, so the four steps
        // below surely return the view to the pool.
        var crit = Complete(eBubbleType.EnemyDamageCri, 0.25f);
        var plain = Complete(eBubbleType.HeroDamage, 0.25f);
        plain.HaveStroke = false;
        using var w = WordWorld.WithSetting(Setting(crit, plain));
        var word = w.Play(eBubbleType.EnemyDamageCri, "1")!;
        Assert.True(word.CritImage!.Enabled);
        w.Step(4);
        Assert.Equal(1, BubbleMgr.FreeCount<BubbleWord>());

        Assert.Same(word, w.Play(eBubbleType.EnemyDamageCri, "", isImage: true));
        // The mark was switched on by the first use of this same view, so a reused view has to
        // switch it off explicitly.
        Assert.False(word.CritImage.Enabled);
        w.Step(4);
        Assert.Same(word, w.Play(eBubbleType.HeroDamage, "3"));
        // The outline was on for the critical style, and HaveStroke = false must turn it off again
        // on the reused view.
        Assert.False(word.textOutline!.Enabled);
        Assert.False(word.textGradient!.Enabled);
    }

    [Fact]
    public void A_word_view_destroyed_in_flight_is_dropped_and_the_routine_comes_back_when_its_host_is_gone()
    {
        using var w = WordWorld.WithSetting(Setting(Complete(eBubbleType.HeroDamage)));
        var first = w.Play(eBubbleType.HeroDamage, "1")!;
        first.SceneObject.Destory(0f);
        // The updater has to cope with a list entry whose scene object is gone, and remove it.
        w.Step(2);
        Assert.Empty(BubbleWord.words);

        // The routine that moves the words runs on this object, so destroying it ends the routine
        // while the static updater field still refers to it.
        Tessel.R9.FirmWare.CoroutineManager.Instance.SceneObject.Destory(0f);
        w.Step(2);
        Assert.True(BubbleWord.updater!.IsDone);
        // Playing a word must notice the finished routine and start a new one, or the word would
        // hang at its start.
        var second = w.Play(eBubbleType.HeroDamage, "2")!;
        var start = second.Transform.LocalPosition;
        // Two steps are needed, as the first draws the path at time 0, where the offset is still
        // zero.
        w.Step(2);
        Assert.False(BubbleWord.updater!.IsDone);
        Assert.NotEqual(start, second.Transform.LocalPosition);
    }

    [Fact]
    public void A_view_started_again_while_it_runs_is_moved_once_a_frame_and_starts_over()
    {
        using var w = WordWorld.WithSetting(Setting(Complete(eBubbleType.HeroDamage)));
        var word = w.Play(eBubbleType.HeroDamage, "1")!;
        w.Step(3);
        // Calls SetData directly on a live view, without a trip through the pool.
        word.SetData(Vector3.Zero, eBubbleType.HeroDamage, "2", false);
        Assert.Single(BubbleWord.words);
        Assert.Equal(0f, word.timer);
        w.Step();
        // One step adds one frame of 0.125. A view listed twice would have been advanced to 0.25.
        Assert.Equal(WordWorld.Frame, word.timer);
    }

    [Fact]
    public void A_word_at_an_appearance_that_is_gone_gives_its_view_back()
    {
        using var w = WordWorld.WithSetting(Setting(Complete(eBubbleType.HeroDamage)));
        var word = w.Play(eBubbleType.HeroDamage, "1")!;
        // Seven steps take the timer to 0.875, past the 0.75 s end, and put the view in the pool.
        w.Step(7);
        Assert.Equal(1, BubbleMgr.FreeCount<BubbleWord>());
        Assert.Same(word, w.Play(eBubbleType.HeroDamage, "2"));
        // The replay took the view out of the pool, so a count of 1 afterwards shows that SetData
        // with a null appearance gave it back.
        word.SetData((Appearence?)null, eBubbleType.HeroDamage, "3", false);
        Assert.Equal(1, BubbleMgr.FreeCount<BubbleWord>());
    }
}
