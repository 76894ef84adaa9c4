namespace Engine.Tests;

/// <summary>Every test here touches the engine's static world, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
