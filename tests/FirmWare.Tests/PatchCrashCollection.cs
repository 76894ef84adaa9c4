namespace Tessel.R9.FirmWare.Tests;

/// <summary>
/// The tests that kill a child process during a patch: they touch no state of this process, only their own folders
/// and servers, so they run beside the other collections instead of holding up the whole run.
/// </summary>
[CollectionDefinition("PatchCrash")]
public sealed class PatchCrashCollection;
