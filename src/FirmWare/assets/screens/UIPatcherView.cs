using Engine;
using Engine.Assets;
using Engine.Tweening;
using Engine.UI;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The loading view seen from the end of the splash until the game logic has finished its own loading: one or two
/// lines of tips per stage, the patch download's progress bar, then the game logic's loading progress. It closes
/// itself once that progress and the bar have both reached 95 per cent. It accepts every update, and after a
/// failed update lets the game start with what is installed. A package too old to patch, and a patch that needs a
/// restart, end in a prompt that says so, whose button quits or restarts the application.
/// </summary>
public partial class UIPatcherView : Patcher.IPatcherUI
{
    internal const string ViewPath = "UI/View/UILoadingView";
    internal const int ViewSortOrder = 10000;

    // Thresholds compared directly with the stored fractions: 1 - 0.95f is a little more than 0.05f in single
    // precision, so "within 0.05 of 1" written as a difference would miss exactly 95 per cent.
    private const float CloseAt = 0.95f;
    private const float FullAt = 0.99f;
    private const float TweenSeconds = 0.5f;

    private static float s_initialProgressBar;

    private readonly string[] _tempContent = new string[2];
    private readonly float _updateTime = 0.15f;
    private float _tempTargetProgress;
    private long _tid;
    private UIPrompt? _prompt;
    private string _skipped = string.Empty;

    internal UIPatcherView()
    {
        var config = PackageWebConfig.Data;
        StageWithTips = new Dictionary<Patcher.Stage, string[]>
        {
            [Patcher.Stage.None] = [string.Empty, string.Empty],
            [Patcher.Stage.CheckUpdate] = [config?.onCheckUpdateTips ?? string.Empty, string.Empty],
            [Patcher.Stage.UpdateSource] = [config?.onUpdatingTips ?? string.Empty, string.Empty],
            [Patcher.Stage.UpdateCompleted] = [config?.loadingDefaultTips ?? string.Empty, string.Empty],
        };
        _tid = TimerMgr.StartTimeTick(_updateTime, Tick, Tick, null, 1, _updateTime, false, true).TickId;
    }

    /// <summary>The game logic's loading progress: set as a percentage, read as a fraction.</summary>
    public static float InitialProgressBar
    {
        get => s_initialProgressBar;
        set => s_initialProgressBar = value / 100f;
    }

    internal UILoadingView? LoadingView { get; private set; }

    internal Patcher.Stage CurStage { get; private set; }

    internal Dictionary<Patcher.Stage, string[]> StageWithTips { get; }

    internal long TickerId => _tid;

    public void Init(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var from = LoadingSetting.Instance?.GetLoadUi ?? AssetFrom.Resource;
        var template = LoaderMgr.LoadSync(ViewPath, from, typeof(ObjectTemplate)) as ObjectTemplate;
        var root = UINode.UiRoot;
        if (template is null || root is null)
        {
            // Without the view the start-up still goes on; the patch runs unseen.
            ULogger.Error(0, "UIPatcherView: the view \"{0}\" cannot be loaded; the update runs without its screen", ViewPath);
        }
        else
        {
            LoadingView = new UILoadingView(template.Instantiate(root), SplashManager.LoadingSprite, SplashManager.LoginLogoSprite);
        }

        SplashManager.CanDestroySplash = true;
        callback();
    }

    public void OnStageChange(Patcher.Stage stage) => CurStage = stage;

    public void OnForeceUpdate(Action<int> callback) => callback(0);

    public void OnNotForceUpdate(Action<int> callback) => callback(0);

    public void OnPkgOutOfDate()
    {
        ULogger.Error(0, "需要更换底包");
        var config = PackageWebConfig.Data;
        ShowPrompt(
            config?.changeBasePacketDialogTips ?? "This version is too old to be updated. Please install the new package.",
            config?.changeBasePacketDialogConfirmText ?? "Quit",
            Application.Quit);
    }

    public void OnUpdateNeedRestart()
    {
        var config = PackageWebConfig.Data;
        ShowPrompt(
            config?.onUpdateFinshNeed2RebootDIalogTipsText ?? "The update is installed. The game restarts to use it.",
            config?.onUpdateFinshNeed2RebootDialogButtonText ?? "Restart",
            () =>
            {
                if (!RuntimePlatformHelper.RestartGame())
                {
                    // The platform could not start a new process: stop, so the next start uses the update.
                    ULogger.Error(0, "UIPatcherView: the restart could not be started; the application quits instead");
                    Application.Quit();
                }
            });
    }

    /// <summary>Lets the game start with what is installed, saying on the second line why the update was skipped.</summary>
    public void OnUpdateFaild(Action<bool, bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _skipped = "Update skipped: " + (Patcher.SkipReason ?? "the update failed");
        callback(false, true);
    }

    /// <summary>The two lines of the current stage.</summary>
    internal string[] CurrentLines()
    {
        var lines = StageWithTips.TryGetValue(CurStage, out var tips) ? tips : [string.Empty, string.Empty];
        if (CurStage == Patcher.Stage.UpdateCompleted && _skipped.Length > 0)
        {
            _tempContent[0] = lines[0];
            _tempContent[1] = _skipped;
            return _tempContent;
        }

        if (CurStage != Patcher.Stage.UpdateSource)
            return lines;
        _tempContent[0] = lines[0];
        var brief = Patcher.VerBrief;
        _tempContent[1] = brief is null || brief.PatcherSize == 0
            ? string.Empty
            : StringHelper.FormatSizeString(brief.DownSize) + "/" + StringHelper.FormatSizeString((long)brief.PatcherSize);
        return _tempContent;
    }

    /// <summary>The bar's target: the download's share in the download stage, the game logic's progress after it, else -1 (hidden).</summary>
    internal float CurrentProgress()
    {
        switch (CurStage)
        {
            case Patcher.Stage.UpdateSource:
                var brief = Patcher.VerBrief;
                if (brief is null || brief.PatcherSize == 0)
                    return -1f;
                // The summary's download size already counts the bytes in flight; adding them again would count them twice.
                return (float)((double)brief.DownSize / brief.PatcherSize);
            case Patcher.Stage.UpdateCompleted:
                return s_initialProgressBar;
            default:
                return -1f;
        }
    }

    private void Tick(TickInfoBase _)
    {
        var view = LoadingView;
        if (view is null)
            return;
        var lines = CurrentLines();
        SetLine(view.Tips1, lines[0]);
        SetLine(view.Tips2, lines[1]);
        var progress = CurrentProgress();
        var slider = view.Progress;
        if (slider is null)
        {
            // A view without its bar closes on the game logic's progress alone.
            if (s_initialProgressBar >= CloseAt)
                Close();
            return;
        }

        var show = progress >= 0f;
        if (slider.SceneObject.ActiveSelf != show)
            slider.SceneObject.SetActive(show);
        if (show && slider.Value < FullAt && progress != _tempTargetProgress)
        {
            _tempTargetProgress = progress;
            Tweener.Kill(slider);
            Tweener.To(() => slider.Value, v => slider.Value = v, progress, TweenSeconds).SetId(slider);
        }

        if (s_initialProgressBar >= CloseAt && slider.Value >= CloseAt)
            Close();
    }

    private static void SetLine(Text? line, string text)
    {
        if (line is null)
            return;
        var on = !string.IsNullOrEmpty(text);
        if (line.Enabled != on)
            line.Enabled = on;
        if (line.Value != text)
            line.Value = text;
    }

    private void Close()
    {
        TimerMgr.UnlockTicker(_tid);
        TimerMgr.CancelTicker(_tid, false);
        if (LoadingView?.Progress is { } slider)
            Tweener.Kill(slider);
        LoadingView?.Destory();
        LoadingView = null;
    }

    private void ShowPrompt(string text, string button, Action onPress)
    {
        _prompt?.Destroy();
        _prompt = UIPrompt.Show(LoadingView?.ViewRoot.Transform ?? UINode.UiRoot, text, button, onPress);
    }

    internal UIPrompt? Prompt => _prompt;
}
