namespace Quorvane.Host.Tests;

/// <summary>Host tests that touch the engine's process-wide statics (scene, time, log sink) run one after another here.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
