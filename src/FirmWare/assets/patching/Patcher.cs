using Engine;
using Engine.UI;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Drives the start-up update: the splash, the default font, the patch screen, the update check, the optional
/// prompt, the download and commit, and finally hands the boot entry the code files to load (none for its
/// built-in default list). Talks to the screen only through <see cref="IPatcherUI"/>. Main thread only.
/// </summary>
public static partial class Patcher
{
    /// <summary>The summary of the last update check.</summary>
    internal static VersionBrief? VerBrief { get; set; }

    internal static Action<string[]?>? PatchFinishCallback { get; private set; }

    internal static IPatcherUI? UISync { get; private set; }

    /// <summary>
    /// Why the last run failed, in one line for the log and the screen, while its failure is being answered; none
    /// after a run that did not fail.
    /// </summary>
    internal static string? SkipReason { get; private set; }

    private static float Now => (float)Time.RealtimeSinceStartup;

    /// <summary>Runs the start-up update once; <paramref name="patchFinishCallBack"/> receives the code files to load, or none.</summary>
    internal static void DoPatcher(Action<string[]?> patchFinishCallBack, IPatcherUI uiSync)
    {
        ArgumentNullException.ThrowIfNull(patchFinishCallBack);
        ArgumentNullException.ThrowIfNull(uiSync);
        PatchFinishCallback = patchFinishCallBack;
        UISync = uiSync;
        // A patch committed just before the last stop may still have files to move: finish it before anything
        // reads the patch folder (the splash images and the font come from there too).
        VersionHelper.CompleteInterruptedCommit();
        SplashManager.LoadSplash(() =>
        {
            SplashManager.StartGameStartSplash();
            DefaultFont.LoadDefaultFont(() =>
            {
                // Every text without a font of its own, the patch screen's included, draws with it from now on.
                Text.DefaultFont = DefaultFont.Font;
                uiSync.Init(() =>
                {
                    VersionHelper.Initial();
                    DoRealPatcher();
                });
            });
        });
    }

    /// <summary>One patch run; a retry after a failure starts it again from a new check.</summary>
    internal static void DoRealPatcher()
    {
        var ui = UISync!;
        ULogger.Log(0, "开始检查更新:{0}", Now);
        if (PackageSetting.Instance is not { DoPatcher: true })
        {
            ULogger.Log(0, "结束更新环节:{0}", Now);
            ui.OnStageChange(Stage.UpdateCompleted);
            OnPatchCompleted(null);
            return;
        }

        var tasks = new List<Action<Action<int>>>
        {
            done =>
            {
                ui.OnStageChange(Stage.CheckUpdate);
                VersionHelper.CheckPatcher((code, brief) =>
                {
                    VerBrief = brief;
                    ULogger.Dbg(0, "检查更新返回值:{0}  更新大小:{1}", code, brief.PatcherSize);
                    if (code != 0)
                    {
                        done(code);
                    }
                    else if (brief.PatcherSize < (PackageSetting.Instance?.PatcherSizeThreshold ?? 0))
                    {
                        ULogger.Dbg(0, "更新模块 --> 本次更新大小 {0} ,更新内容较少,直接下载", brief.PatcherSize);
                        done(0);
                    }
                    else if (brief.Force)
                    {
                        ui.OnForeceUpdate(done);
                    }
                    else
                    {
                        ui.OnNotForceUpdate(done);
                    }

                    ULogger.Log(0, "结束检查更新:{0}", Now);
                });
            },
            done =>
            {
                ui.OnStageChange(Stage.UpdateSource);
                done(0);
            },
            VersionHelper.Patch,
        };
        AsyncHelper.Waterfall(tasks, OnRunEnded, true);
    }

    /// <summary>
    /// What a run's code leads to. Only the system's own codes steer: the server's error codes never reach here as
    /// these values (the reply turns any of them into a plain failure).
    /// </summary>
    internal static Outcome Decide(int code) => code switch
    {
        (int)LocalCode.SUCCESS or (int)LocalCode.CANCELED or (int)LocalCode.NO_PATCHER_VALID => Outcome.Completed,
        (int)LocalCode.PKG_OUT_OF_DATE => Outcome.OutOfDate,
        (int)LocalCode.NEED_RESTART => Outcome.NeedRestart,
        _ => Outcome.Failed,
    };

    private static void OnRunEnded(int code)
    {
        var ui = UISync!;
        SkipReason = null;
        switch (Decide(code))
        {
            case Outcome.Completed:
                // A declined update installs nothing: the installed version's code files go on, not the latest's.
                var record = code == (int)LocalCode.CANCELED ? VersionHelper.CurrentRecord : VerBrief?.PatchingInfo;
                var sequence = record?.loadSequence;
                var verified = VersionHelper.VerifyLoadSequence(record);
                if (verified != 0)
                {
                    SkipReason = "the code files do not match their record (" + LocalCode.FAILED + ")";
                    ui.OnUpdateFaild(OnFailureAnswer);
                    return;
                }

                ui.OnStageChange(Stage.UpdateCompleted);
                ULogger.Log(0, "更新模块 --> 更新流程结束,当前版本:{0},启动队列为:{1}", record?.verCode ?? VersionHelper.CurVersionNumber, SequenceText(sequence));
                OnPatchCompleted(sequence);
                break;
            case Outcome.OutOfDate:
                ui.OnPkgOutOfDate();
                break;
            case Outcome.NeedRestart:
                ui.OnUpdateNeedRestart();
                break;
            default:
                SkipReason = ReasonOf(code);
                ui.OnUpdateFaild(OnFailureAnswer);
                break;
        }
    }

    /// <summary>
    /// The few words for a failed run on the patch screen: the check's own summary when it gave one, else what the
    /// code means, with the code's name.
    /// </summary>
    internal static string ReasonOf(int code)
    {
        var named = Enum.IsDefined(typeof(LocalCode), code) ? ((LocalCode)code).ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var why = VersionHelper.FailureSummary ?? code switch
        {
            (int)LocalCode.NET_FAILED or (int)LocalCode.TIMEOUT => "the update server could not be reached",
            (int)LocalCode.INVALID_JSON => "the update server's answer could not be read",
            (int)LocalCode.FILE_FAILED => "the update files could not be read or written",
            _ => "the update server failed to answer",
        };
        return why + " (" + named + ")";
    }

    private static void OnFailureAnswer(bool userOp, bool allowEnterGame)
    {
        if (userOp)
        {
            ULogger.Log(0, "更新模块 --> 继续更新");
            DoRealPatcher();
            return;
        }

        ULogger.Log(0, "更新模块 --> 放弃更新");
        if (!allowEnterGame)
            return;
        if (SkipReason is { } reason)
            ULogger.Warn(0, "The update was skipped: {0}. The game starts with what is installed.", VersionHelper.FailureReason is { } detail ? reason + ": " + detail : reason);
        ULogger.Log(0, "结束更新环节:{0}", Now);
        UISync!.OnStageChange(Stage.UpdateCompleted);
        OnPatchCompleted(null);
    }

    private static string SequenceText(string[]? sequence)
    {
        if (sequence is null)
            return string.Empty;
        var sb = new System.Text.StringBuilder();
        foreach (var s in sequence)
            sb.Append(s).Append(' ');
        return sb.ToString();
    }

    private static void OnPatchCompleted(string[]? args)
    {
        // The patch may have replaced files that the loader holds or has indexed. (The engine's web requests keep
        // no download cache, so there is none to clear.)
        LoaderMgr.ClearCache(LoaderMgr.ClearFlag.All);
        LoaderMgr.RefreshBundleMeta();
        PatchFinishCallback?.Invoke(args);
    }

    internal static void Reset()
    {
        VerBrief = null;
        SkipReason = null;
        PatchFinishCallback = null;
        UISync = null;
    }
}
