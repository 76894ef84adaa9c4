namespace Tessel.R9.FirmWare.Tests;

/// <summary>Tests that touch the process-wide managers and the engine's log run one at a time.</summary>
[CollectionDefinition("Static", DisableParallelization = true)]
public sealed class StaticStateCollection;
