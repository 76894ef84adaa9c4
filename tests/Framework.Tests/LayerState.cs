using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests;

/// <summary>
/// Every fixture of these tests starts from here: the boot layer's and the framework's process-wide state put back,
/// after the engine's own world reset and after the fixture has set the application's folders.
/// </summary>
internal static class LayerState
{
    public static void Reset()
    {
        FirmWareState.Reset();
        FrameworkState.Reset();
    }
}
