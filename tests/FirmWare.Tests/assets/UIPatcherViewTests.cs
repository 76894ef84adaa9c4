/*
 * Tests UIPatcherView, the loading screen shown while the program checks for and applies updates,
 * from Init through the stage changes to its closing or a final prompt. The constructor builds the
 * start scene and copies the view's template into the scenario's resources; Shown then writes the
 * tips and calls Init. After that the view works from a ticker, so a test sets a stage or
 * InitialProgressBar and lets host time pass with Seconds before it looks at the result.
 * InitialProgressBar and the process starter are static and are put back in Dispose.
 */
using System.Diagnostics;
using Engine;
using Engine.UI;
using Tessel.TestSupport;

namespace Tessel.R9.FirmWare.Tests.assets;

[Collection("Static")]
public sealed class UIPatcherViewTests : IDisposable
{
    /// <summary>
    /// The odd spellings belong to the key names the configuration is read by; with a corrected key
    /// the restart prompt would lose its text.
    /// </summary>
    private const string Tips =
        """
        {"onCheckUpdateTips":"Checking","onUpdatingTips":"Downloading","loadingDefaultTips":"Loading",
         "changeBasePacketDialogTips":"Install the new package","changeBasePacketDialogConfirmText":"Quit",
         "onUpdateFinshNeed2RebootDIalogTipsText":"Restart to finish","onUpdateFinshNeed2RebootDialogButtonText":"Restart"}
        """;

    private readonly PatchWorld _w = new();
    private readonly RectTransform _uiRoot;

    public UIPatcherViewTests()
    {
        // The splash layer is gone by the time the view asks anything (it would cover the prompt's button).
        _uiRoot = StartSceneFixture.Build(withSplashLayer: false).UiRoot;
        UIPatcherView.InitialProgressBar = 0;
        var template = Path.Combine(Repository.Root, "samples", "content", "resources", "UI", "View", "UILoadingView.tpl");
        Write("UI/View/UILoadingView.tpl", File.ReadAllText(template));
    }

    public void Dispose()
    {
        UIPatcherView.InitialProgressBar = 0;
        Application.ProcessStarter = null;
        _w.Dispose();
    }

    private void Write(string rel, string text)
    {
        var path = Path.Combine(_w.Scenario.Resources, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Writes the tips before Init, and leaves the template alone, so a test can delete or replace
    /// the template first. The callback must have come exactly once by the time Init returns,
    /// without any host step.
    /// </summary>
    private UIPatcherView Shown(string tips = Tips)
    {
        Write("Data/PackageWebConfig.json", tips);
        var view = new UIPatcherView();
        var called = 0;
        view.Init(() => called++);
        Assert.Equal(1, called);
        return view;
    }

    /// <summary>
    /// Converts to whole frames of 1/60 second, so 0.15 becomes 9 steps and results do not depend
    /// on the speed of the machine.
    /// </summary>
    private void Seconds(float seconds) => _w.Host.Step((int)MathF.Round(seconds * 60f), 1f / 60f);

    [Fact]
    public void Init_shows_the_view_on_its_own_canvas_with_the_splash_pictures_and_lets_the_splash_go()
    {
        SplashManager.LoadingSprite = new Sprite("loading", new System.Numerics.Vector2(8, 8));
        SplashManager.LoginLogoSprite = new Sprite("logo", new System.Numerics.Vector2(4, 4));
        var view = Shown();
        var v = view.LoadingView!;
        Assert.Same(_uiRoot, v.ViewRoot.Transform.Parent);
        var canvas = v.ViewRoot.GetComponent<Canvas>()!;
        // This order lies below the 20000 of the start scene's splash layer, so a fading splash is
        // drawn over the view that is already up.
        Assert.Equal((true, 10000), (canvas.OverrideSorting, canvas.SortOrder));
        Assert.Same(SplashManager.LoadingSprite, v.Background!.Sprite);
        Assert.Same(SplashManager.LoginLogoSprite, v.Logo!.Sprite);
        Assert.True(SplashManager.CanDestroySplash);
        Assert.NotNull(v.Progress);
        Assert.NotNull(v.Tips1);
        Assert.NotNull(v.Tips2);
    }

    [Fact]
    public void Without_its_template_the_view_is_not_shown_but_the_start_up_goes_on()
    {
        File.Delete(Path.Combine(_w.Scenario.Resources, "UI/View/UILoadingView.tpl"));
        var view = Shown();
        Assert.Null(view.LoadingView);
        Assert.True(SplashManager.CanDestroySplash);
        Assert.Contains(_w.Errors, e => e.Contains("UI/View/UILoadingView", StringComparison.Ordinal));
        // With no view loaded, a stage change and the ticks after it must still pass without an
        // exception.
        view.OnStageChange(Patcher.Stage.CheckUpdate);
        Seconds(1);
    }

    [Fact]
    public void Each_stage_shows_its_lines_and_hides_the_bar_until_there_is_progress()
    {
        // UpdateCompleted takes its first line from loadingDefaultTips, so emptying that text
        // prepares the last check of this test.
        var view = Shown(Tips.Replace("\"loadingDefaultTips\":\"Loading\"", "\"loadingDefaultTips\":\"\"", StringComparison.Ordinal));
        var v = view.LoadingView!;
        view.OnStageChange(Patcher.Stage.CheckUpdate);
        Seconds(0.2f);
        Assert.Equal(("Checking", true, false), (v.Tips1!.Value, v.Tips1.Enabled, v.Tips2!.Enabled));
        Assert.False(v.Progress!.SceneObject.ActiveSelf);

        Patcher.VerBrief = new VersionBrief();
        view.OnStageChange(Patcher.Stage.UpdateSource);
        Seconds(0.2f);
        Assert.Equal("Downloading", v.Tips1.Value);
        Assert.False(v.Progress.SceneObject.ActiveSelf); // nothing to download: no number, no bar

        Patcher.VerBrief = new VersionBrief { PatcherSize = 4096 };
        // 1024 of 4096 bytes gives both the text "1.00KB/4.00KB" and, once the tween has run, a
        // bar value of 0.25.
        Patcher.VerBrief.FinishDown(1024);
        Seconds(0.2f);
        Assert.True(v.Progress.SceneObject.ActiveSelf);
        Assert.Equal((true, "1.00KB/4.00KB"), (v.Tips2.Enabled, v.Tips2.Value));
        Seconds(0.6f);
        Assert.Equal(0.25f, v.Progress.Value, 3);

        // An empty tips text hides its line.
        view.OnStageChange(Patcher.Stage.UpdateCompleted);
        Seconds(0.2f);
        Assert.False(v.Tips1.Enabled);
        Assert.False(v.Tips2.Enabled);
    }

    [Fact]
    public void A_new_target_restarts_the_tween_from_where_the_bar_is_and_a_full_bar_takes_no_new_one()
    {
        var view = Shown();
        var bar = view.LoadingView!.Progress!;
        view.OnStageChange(Patcher.Stage.UpdateCompleted);
        UIPatcherView.InitialProgressBar = 40;
        // The target is 0.4 and the tween lasts half a second, so about 0.2 is expected here; the
        // wide range allows for the frame on which the ticker fires.
        Seconds(0.15f + 0.25f); // the first tick starts the tween; half of it has run
        var halfway = bar.Value;
        Assert.InRange(halfway, 0.1f, 0.3f);
        UIPatcherView.InitialProgressBar = 80;
        // One wait lets a tick notice the new target, the next lets the whole tween run, so the
        // bar ends on 0.8 rather than on the old 0.4.
        Seconds(0.15f);
        Seconds(0.5f);
        Assert.Equal(0.8f, bar.Value, 3);

        // A bar this close to 1 counts as full, so the lower target of 0.1 must not pull it back.
        bar.Value = 0.995f;
        UIPatcherView.InitialProgressBar = 10;
        Seconds(0.5f);
        Assert.Equal(0.995f, bar.Value, 3);
    }

    [Theory]
    [InlineData(50f, 0.5f)]
    [InlineData(95f, 0.95f)]
    [InlineData(0f, 0f)]
    public void The_game_logic_sets_its_progress_as_a_percentage(float percent, float fraction)
    {
        // The setter takes a percentage and the getter returns a fraction, so 50 is read back as
        // 0.5. Code that copies the property onto itself would shrink it a hundredfold.
        UIPatcherView.InitialProgressBar = percent;
        Assert.Equal(fraction, UIPatcherView.InitialProgressBar);
    }

    [Fact]
    public void The_view_stays_at_94_per_cent_with_a_full_bar_and_closes_at_exactly_95()
    {
        var view = Shown();
        var v = view.LoadingView!;
        view.OnStageChange(Patcher.Stage.UpdateCompleted);
        UIPatcherView.InitialProgressBar = 94;
        Seconds(1);
        // Fills the bar by hand to show that a full bar alone does not close the view while the
        // game logic's progress is below 95.
        v.Progress!.Value = 1f;
        Seconds(1);
        Assert.NotNull(view.LoadingView);

        // The bar has to be emptied first, because a full one takes no new tween and would never
        // reach 0.95.
        v.Progress.Value = 0f;
        UIPatcherView.InitialProgressBar = 95;
        Seconds(0.15f + 0.5f); // the tween lands exactly on 0.95
        Assert.Equal(0.95f, v.Progress.Value);
        Seconds(0.2f);
        Assert.Null(view.LoadingView);
        Assert.True(v.ViewRoot.IsDestroyed);
        // Closing must also remove the ticker; otherwise it would go on firing for a destroyed
        // view.
        Assert.Null(TimerMgr.GetTicker(view.TickerId));
    }

    [Fact]
    public void Every_update_is_accepted_and_a_failure_enters_the_game_with_what_is_installed()
    {
        var view = Shown();
        var answers = new List<int>();
        view.OnForeceUpdate(answers.Add);
        view.OnNotForceUpdate(answers.Add);
        Assert.Equal([0, 0], answers);
        (bool, bool)? failure = null;
        // The two flags are retry and enter: the view never asks for another try here but goes on
        // into the game.
        view.OnUpdateFaild((retry, enter) => failure = (retry, enter));
        Assert.Equal((false, true), failure);
    }

    [Fact]
    public void A_view_without_its_progress_bar_still_closes_on_the_game_logic_progress()
    {
        var template = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(Repository.Root, "samples", "content", "resources", "UI", "View", "UILoadingView.tpl")));
        // Finds the node by name at any depth. Single makes the test fail if the template has no
        // such node or several, so a renamed bar cannot go unnoticed.
        var progress = template.SelectTokens("$..[?(@.name == 'Progress')]").OfType<Newtonsoft.Json.Linq.JObject>().Single();
        progress.Remove();
        Write("UI/View/UILoadingView.tpl", template.ToString());
        var view = Shown();
        Assert.NotNull(view.LoadingView);
        Assert.Null(view.LoadingView!.Progress);
        view.OnStageChange(Patcher.Stage.UpdateCompleted);
        UIPatcherView.InitialProgressBar = 50;
        Seconds(0.5f);
        Assert.NotNull(view.LoadingView);
        UIPatcherView.InitialProgressBar = 95;
        Seconds(0.5f);
        Assert.Null(view.LoadingView);
    }

    [Fact]
    public void A_skipped_update_says_why_on_the_second_line()
    {
        var view = Shown();
        var screen = _uiRoot;
        Assert.NotNull(screen);
        // The stage changes inside the failure callback, as in a start-up that goes on. The reason
        // must still stand on the second line after that change.
        view.OnUpdateFaild((_, _) => view.OnStageChange(Patcher.Stage.UpdateCompleted));
        Seconds(0.5f);
        Assert.Equal("Loading", view.LoadingView!.Tips1!.Value);
        Assert.True(view.LoadingView.Tips2!.Enabled);
        Assert.StartsWith("Update skipped: ", view.LoadingView.Tips2.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void An_out_of_date_package_ends_in_a_prompt_whose_button_quits()
    {
        var view = Shown();
        view.OnPkgOutOfDate();
        Assert.Contains("需要更换底包", _w.Errors);
        var prompt = view.Prompt!;
        Assert.Equal(("Install the new package", "Quit"), (prompt.Message.Value, prompt.Label.Value));
        // No pointer is involved: Enter alone has to trigger the prompt's button.
        _w.Host.Input.SetKey(Key.Enter, true);
        _w.Host.Step();
        Assert.False(_w.Host.IsRunning);
    }

    [Fact]
    public void A_patch_that_needs_a_restart_ends_in_a_prompt_whose_button_restarts_the_program()
    {
        ProcessStartInfo? started = null;
        // Stands in for launching a process: it records the start info and reports success, so the
        // test never starts a second program.
        Application.ProcessStarter = info =>
        {
            started = info;
            return true;
        };
        var view = Shown();
        view.OnUpdateNeedRestart();
        var prompt = view.Prompt!;
        Assert.Equal(("Restart to finish", "Restart"), (prompt.Message.Value, prompt.Label.Value));
        // A step without input shows that the restart waits for the button and does not come with
        // the prompt itself.
        _w.Host.Step();
        Assert.Null(started);

        var at = prompt.Button.RectTransform.WorldRect.Center;
        _w.Host.Input.PointerPosition = at;
        // Press and release need a host step each, so that the input system sees both and takes
        // them as a click.
        _w.Host.Input.SetPointerButton(0, true);
        _w.Host.Step();
        _w.Host.Input.SetPointerButton(0, false);
        _w.Host.Step();
        Assert.NotNull(started);
        Assert.False(_w.Host.IsRunning);
    }
}
