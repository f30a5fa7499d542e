namespace Quorvane.Engine.Physics;

/// <summary>How far a calculated path reaches.</summary>
public enum NavPathStatus
{
    /// <summary>The path reaches the end.</summary>
    PathComplete = 0,
    /// <summary>The path ends as close to the end as the mesh allows.</summary>
    PathPartial = 1,
    /// <summary>There is no path.</summary>
    PathInvalid = 2,
}
