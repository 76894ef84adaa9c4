namespace Tessel.R9.FirmWare.Tests;

/// <summary>
/// Tests that touch the process-wide managers and the engine's log run one at a time among themselves; tests
/// outside it touch no process-wide state, so the collection as a whole runs beside them.
/// </summary>
[CollectionDefinition("Static")]
public sealed class StaticStateCollection;
