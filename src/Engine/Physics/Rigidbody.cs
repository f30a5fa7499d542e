namespace Quorvane.Engine.Physics;

/// <summary>
/// A holder of body settings. Nothing is simulated: the values are kept for the code that reads
/// them, and colliders on this object or below report it as their <see cref="Collider.attachedRigidbody"/>.
/// </summary>
public sealed class Rigidbody : Component
{
    [Stored]
    public bool isKinematic { get; set; }

    [Stored]
    public bool useGravity { get; set; } = true;

    /// <summary>World units a second; kept as set.</summary>
    [Stored]
    public Vector3 velocity { get; set; }
}
