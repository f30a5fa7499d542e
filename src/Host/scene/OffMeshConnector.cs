using Quorvane.Engine;

/// <summary>Marks an off-mesh link from this object's position to <see cref="EndPosition"/> (drawn in the scene editor only).</summary>
public class OffMeshConnector : ScriptBehaviour
{
    public Vector3 EndPosition;
    public float Radius = 0.6f;
    public bool Bidirectional = true;
    public short Area;
    public int Flags;
    public long Id;

    /// <summary>The link's start: the component's own position.</summary>
    public Vector3 StartPosition => transform.position;
}
