namespace Quorvane.Lua.Tests;

/// <summary>Tests that touch the engine's process-wide statics run one after another in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
