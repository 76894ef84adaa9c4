namespace Tessel.R9.Framework.Tests;

/// <summary>Tests that touch the process-wide state of the framework run one at a time.</summary>
[CollectionDefinition("Static", DisableParallelization = true)]
public sealed class StaticStateCollection;
