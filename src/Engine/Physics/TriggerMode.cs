namespace Quorvane.Engine.Physics;

/// <summary>Whether a query hits trigger colliders.</summary>
public enum TriggerMode
{
    /// <summary>As <see cref="Physics.queriesHitTriggers"/> says.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}
