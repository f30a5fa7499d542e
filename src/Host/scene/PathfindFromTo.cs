using Quorvane.Engine;
using Quorvane.Engine.Cutscenes;
using Quorvane.Engine.Physics;

/// <summary>
/// A cutscene clip that walks its actor along a path of the built-in navigation mesh from
/// <see cref="sourcePosition"/> to <see cref="targetPosition"/> at <see cref="speed"/>; the clip
/// lasts the path's length over the speed. The actor turns towards the path over the first
/// <see cref="blendIn"/> seconds and stands on the mesh's height; it keeps only its yaw.
/// </summary>
public class PathfindFromTo : ActorActionClip
{
    [Stored] private float _blendIn = 0.5f;
    /// <summary>Units a second.</summary>
    public float speed = 3f;
    public PositionParameter sourcePosition = new();
    public PositionParameter targetPosition = new();
    /// <summary>The last path calculated, and its corners.</summary>
    public NavPath navPath;
    public Vector3[] pathPoints = Array.Empty<Vector3>();
    /// <summary>The actor's pose when the clip was entered.</summary>
    public Vector3 wasPosition;
    public Quaternion wasRotation = Quaternion.identity;
    public Vector3 lastFrom;
    public Vector3 lastTo;
    /// <summary>No recalculation while the clip runs.</summary>
    public bool lockCalc;

    /// <summary>Seconds: 0 without an actor, else the path's length over the speed.</summary>
    public override float length
    {
        get
        {
            if (!IsValid)
            {
                return 0f;
            }
            CalculatePath();
            return speed > 0f ? Polyline.Length(pathPoints) / speed : 0f;
        }
    }

    public override float blendIn
    {
        get => length > 0f ? _blendIn : 0f;
        set => _blendIn = value;
    }

    public override string info => "Pathfind To\n" + targetPosition;

    public override void OnEnter()
    {
        lockCalc = false;
        CalculatePath();
        lockCalc = true;
        SceneObject a = actor;
        if (a == null)
        {
            return;
        }
        wasPosition = a.transform.position;
        wasRotation = a.transform.rotation;
        if (pathPoints.Length == 0)
        {
            Debug.LogWarning(string.Format("Actor '{0}' can't pathfind to '{1}'", a.name, targetPosition.value), a);
        }
    }

    public override void OnUpdate(float time)
    {
        SceneObject a = actor;
        if (a == null || pathPoints.Length < 2)
        {
            return;
        }
        Transform t = a.transform;
        float duration = length;
        if (duration == 0f)
        {
            t.position = pathPoints[0];
            return;
        }
        Vector3 p = Polyline.PointAt(pathPoints, time / duration);
        Vector3 position = BuiltinNavMesh.SamplePosition(p, out NavHit hit, 10f, BuiltinNavMesh.AllAreas)
            ? new Vector3(p.x, hit.position.y, p.z)
            : p;
        t.position = position;
        Vector3 q = Polyline.PointAt(pathPoints, time / duration + 0.01f);
        float blend = blendIn;
        Vector3 ahead = q - position;
        // At the end the point ahead is where the actor stands: it keeps its facing then.
        if (ahead.sqrMagnitude > 1e-12f)
        {
            t.rotation = blend > 0f && time <= blend
                ? CutsceneEasing.Ease(EaseKind.QuadInOut, wasRotation, Quaternion.LookRotation(ahead), time / blend)
                : Quaternion.LookRotation(ahead);
        }
        t.localEulerAngles = new Vector3(0f, t.localEulerAngles.y, 0f);
    }

    public override void OnReverse()
    {
        SceneObject a = actor;
        if (a != null)
        {
            a.transform.position = wasPosition;
            a.transform.rotation = wasRotation;
        }
        lockCalc = false;
    }

    private void CalculatePath()
    {
        Vector3 from = sourcePosition.ToWorld(this);
        Vector3 to = targetPosition.ToWorld(this);
        if (!lockCalc && (navPath == null || from != lastFrom || to != lastTo))
        {
            navPath ??= new NavPath();
            pathPoints = BuiltinNavMesh.CalculatePath(from, to, BuiltinNavMesh.AllAreas, navPath) ? navPath.corners : Array.Empty<Vector3>();
        }
        lastFrom = from;
        lastTo = to;
    }
}
