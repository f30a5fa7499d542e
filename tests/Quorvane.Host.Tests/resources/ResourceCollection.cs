namespace Quorvane.Host.Tests.Resources;

/// <summary>
/// The resource tests change process-wide state (folders, settings, encoding flags, the cache singleton),
/// so they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ResourceCollection
{
    public const string Name = "Resources";
}
