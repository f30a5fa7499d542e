using Quorvane.Engine;
using Object = Quorvane.Engine.Object;
using Quorvane.Engine.Physics;
using Physics = Quorvane.Engine.Physics.Physics;

/// <summary>
/// On the game camera: follows a focus object at a distance and angles the scripts set, turns with
/// the drags they hand over, eases every change with critically damped smoothing and pulls in
/// front of scenery on the "BlockView" layer that would hide the focus. Main thread.
/// </summary>
public class FollowCamera : ScriptBehaviour
{
    public Transform focusTran;
    public Vector3 posOffset;
    public bool isAround;
    public bool isInArea;
    public Vector3 pressPosOff;
    public float camPitchMin;
    public float camPitchMax;
    public float camYawMin;
    public float camYawMax;
    public float camDisMin;
    public float camDisMax;
    public float angleX;
    public float angleY;
    public float distance;
    public float xTarget;
    public float xVeloctiy;
    public float yTarget;
    public float yVeloctiy;
    public Vector3 posOffVeloctiy;
    public Vector3 posOffTarget;
    public float speed = 0.6f;
    public float rateSec = 0.2f;
    public float rateSec2 = 2f;
    public Vector3 dist;
    public bool isRotate;
    public int layerMask;

    /// <summary>Pitch from angle.x, yaw from angle.y, the distance and the offset, all at once; the mask of "BlockView".</summary>
    public void Init(Vector3 angle, float dist, Vector3 posOff)
    {
        angleY = yTarget = angle.x;
        angleX = xTarget = angle.y;
        distance = dist;
        posOffset = posOffTarget = posOff;
        // A project without the layer gives -1, that is bit 31.
        layerMask = 1 << (LayerMask.NameToLayer(ProjectLayers.BlockView) & 31);
    }

    public void SetRotateRange(float pitchMin, float pitchMax, float yawMin, float yawMax, float disMin, float disMax)
    {
        camPitchMin = pitchMin;
        camPitchMax = pitchMax;
        camYawMin = yawMin;
        camYawMax = yawMax;
        camDisMin = disMin;
        camDisMax = disMax;
        Vector3 euler = transform.eulerAngles;
        angleX = euler.y;
        angleY = euler.x;
        xTarget = ClampAngle(angleX, camYawMin, camYawMax);
        yTarget = ClampAngle(angleY, camPitchMin, camPitchMax);
    }

    public void SetDist(float dist) => distance = ClampDist(dist);

    public float GetDist() => distance;

    public void SetAngle(float angleX, float angleY)
    {
        xTarget = ClampAngle(angleX, camYawMin, camYawMax);
        yTarget = ClampAngle(angleY, camPitchMin, camPitchMax);
    }

    public void SetTarget(Transform target) => focusTran = target;

    public void SetPosOffset(Vector3 offset) => posOffTarget = offset;

    public void SetAround(bool active) => isAround = active;

    public void SetIsInArea(bool active) => isInArea = active;

    public void DragUpdate(Vector3 offset) => pressPosOff = offset;

    public void SetAroundActive(bool active) => isRotate = active;

    public void SetRotateTime(float time) => rateSec2 = time;

    /// <summary>The remainder of the angle by 360 (keeping its sign), limited to [min, max] unless the range is a full turn or turning is free.</summary>
    public float ClampAngle(float angle, float min, float max)
    {
        float a = angle % 360f;
        if (max - min >= 360f || isRotate) return a;
        return Math.Clamp(a, min, max);
    }

    public float ClampDist(float dist) => isRotate ? dist : Math.Clamp(dist, camDisMin, camDisMax);

    public float ClampYawAngle(float angle) => ClampAngle(angle, camYawMin, camYawMax);

    public float ClampPitchAngle(float angle) => ClampAngle(angle, camPitchMin, camPitchMax);

    protected override void Update()
    {
        if (!Object.Alive(focusTran)) return;
        if (isAround)
        {
            angleX %= 360f;
            bool upsideDown = (angleY > 90f && angleY < 270f) || (angleY > -270f && angleY < -90f);
            xTarget = upsideDown ? angleX - pressPosOff.x * speed : angleX + pressPosOff.x * speed;
            yTarget = angleY - pressPosOff.y * speed;
            xTarget = ClampAngle(xTarget, camYawMin, camYawMax);
            yTarget = ClampAngle(yTarget, camPitchMin, camPitchMax);
        }
        float t = isInArea ? rateSec2 : rateSec;
        float dt = Time.deltaTime;
        angleX = Mathx.SmoothDampAngle(angleX, xTarget, ref xVeloctiy, t, float.PositiveInfinity, dt);
        angleY = Mathx.SmoothDampAngle(angleY, yTarget, ref yVeloctiy, t, float.PositiveInfinity, dt);
        posOffset = Vector3.SmoothDamp(posOffset, posOffTarget, ref posOffVeloctiy, t, float.PositiveInfinity, dt);
        Quaternion rotation = Quaternion.Euler(angleY, angleX, 0f);
        transform.rotation = rotation;
        dist.z = distance;
        Vector3 focus = focusTran.position;
        Vector3 position = focus + posOffset + rotation * dist;
        transform.position = position;
        // Scenery between the focus and the camera: stand at the hit. A positive distance is a ray of negative length, which meets nothing.
        if (Physics.Raycast(focus, position - focus, out RaycastHit hit, -distance, layerMask))
        {
            transform.position = hit.point + posOffset;
        }
    }
}
