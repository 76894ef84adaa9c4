using Tessel.R9.FirmWare;

namespace Tessel.R9.PatcherChild;

/// <summary>A screen that accepts every update, gives up after a failure, and reports the prompts it would show.</summary>
internal sealed class ChildScreen(Action<int> ended) : Patcher.IPatcherUI
{
    public void Init(Action callback) => callback();

    public void OnStageChange(Patcher.Stage stage) => Console.Out.WriteLine("stage " + stage);

    public void OnForeceUpdate(Action<int> callback) => callback(0);

    public void OnNotForceUpdate(Action<int> callback) => callback(0);

    public void OnPkgOutOfDate() => ended(3);

    public void OnUpdateNeedRestart() => ended(3);

    public void OnUpdateFaild(Action<bool, bool> callback)
    {
        Console.Out.WriteLine("update failed");
        callback(false, true);
    }
}
