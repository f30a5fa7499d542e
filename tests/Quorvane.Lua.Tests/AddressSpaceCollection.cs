namespace Quorvane.Lua.Tests;

/// <summary>Tests that look at the process's memory layout run alone, with no other test mapping or unmapping meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AddressSpaceCollection
{
    public const string Name = "AddressSpace";
}
