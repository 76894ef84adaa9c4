using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Ends the start visibly. The reason is logged as an error and sent to the start scene's entry point ("#Main", the
/// message "OnStartFailed"), which shows it on the screen; the layers reach it by message, never by type.
/// </summary>
public static class StartStop
{
    public const string MainObject = "#Main";
    public const string Message = "OnStartFailed";

    public static void Report(string reason)
    {
        ULogger.Error(0, "The start cannot go on: " + reason);
        SceneObject.Find(MainObject)?.SendMessage(Message, reason);
    }
}
