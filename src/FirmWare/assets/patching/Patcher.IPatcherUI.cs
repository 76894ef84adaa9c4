namespace Tessel.R9.FirmWare;

public static partial class Patcher
{
    /// <summary>What the patcher asks of the screen that shows the update. Every operation runs on the main thread.</summary>
    internal interface IPatcherUI
    {
        /// <summary>Builds the screen, then calls <paramref name="callback"/>; called once, after the splash and the default font.</summary>
        void Init(Action callback);

        /// <summary>Shows a new stage.</summary>
        void OnStageChange(Stage stage);

        /// <summary>A forced update at or above the size threshold: answer as for <see cref="OnNotForceUpdate"/>.</summary>
        void OnForeceUpdate(Action<int> callback);

        /// <summary>
        /// An optional update at or above the size threshold: <c>callback(0)</c> downloads, <c>callback(CANCELED)</c>
        /// goes on without downloading, any other code is a failure.
        /// </summary>
        void OnNotForceUpdate(Action<int> callback);

        /// <summary>The installed package is older than the server accepts; the start-up goes no further.</summary>
        void OnPkgOutOfDate();

        /// <summary>A committed patch changed a launcher file: the application must restart.</summary>
        void OnUpdateNeedRestart();

        /// <summary>Any other failure: <c>callback(userOp, allowEnterGame)</c>, <c>userOp</c> true to retry.</summary>
        void OnUpdateFaild(Action<bool, bool> callback);
    }
}
