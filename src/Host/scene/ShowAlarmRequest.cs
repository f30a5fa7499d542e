using Quorvane.Engine;

/// <summary>
/// What the scripts fill to show a ground warning: its shape, inner and outer distance, width (a
/// rectangle's width across, a fan's opening in degrees), how long it shows, and where and which
/// way it lies. A new request is all zeros.
/// </summary>
public class ShowAlarmRequest
{
    public EAlarmType theAlarmType;
    public float miniDis;
    public float maxDis;
    public float width;
    public float lastTime;
    public Vector3 pos;
    public Vector3 dir;
}
