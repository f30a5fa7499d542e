namespace Quorvane.Engine.Physics;

/// <summary>The answer of a nearest-point sampling: the point found, how far it lies from the asked point, and whether one was found.</summary>
public struct NavHit
{
    public Vector3 position;
    public float distance;
    public bool hit;
}
