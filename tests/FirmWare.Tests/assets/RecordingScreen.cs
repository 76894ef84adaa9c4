namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>A patch screen that writes down every call and answers the prompts as told.</summary>
internal sealed class RecordingScreen : Patcher.IPatcherUI
{
    public List<string> Calls { get; } = new();

    /// <summary>The answer to a prompt above the size threshold: 0 downloads, 65537 declines.</summary>
    public int PromptAnswer { get; set; }

    /// <summary>How many failures are answered with a retry before the game is entered with what is installed.</summary>
    public int Retries { get; set; }

    /// <summary>True once the start-up went as far as it goes: a prompt to quit or restart, or a failure answered with neither.</summary>
    public bool Stopped { get; private set; }

    public List<Patcher.Stage> Stages { get; } = new();

    public void Init(Action callback)
    {
        Calls.Add("Init");
        callback();
    }

    public void OnStageChange(Patcher.Stage stage)
    {
        Stages.Add(stage);
        Calls.Add("Stage " + stage);
    }

    public void OnForeceUpdate(Action<int> callback)
    {
        Calls.Add("Forced");
        callback(PromptAnswer);
    }

    public void OnNotForceUpdate(Action<int> callback)
    {
        Calls.Add("Optional");
        callback(PromptAnswer);
    }

    public void OnPkgOutOfDate()
    {
        Calls.Add("OutOfDate");
        Stopped = true;
    }

    public void OnUpdateNeedRestart()
    {
        Calls.Add("Restart");
        Stopped = true;
    }

    public void OnUpdateFaild(Action<bool, bool> callback)
    {
        Calls.Add("Failed");
        if (Retries > 0)
        {
            Retries--;
            callback(true, false);
            return;
        }

        callback(false, true);
    }
}
