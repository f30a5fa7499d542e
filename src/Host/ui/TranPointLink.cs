using Quorvane.Engine;

/// <summary>
/// Makes its object follow another transform after every frame's updates: to its world position,
/// except on the axes whose bind flag keeps the object's own coordinate, and to its forward
/// direction (or, without <see cref="bindEugles"/>, to the fixed world angles <see cref="eugles"/>).
/// Main thread.
/// </summary>
public class TranPointLink : ScriptBehaviour
{
    public Transform linkTran;

    public bool bindEugles = true;

    /// <summary>The followed direction (with <see cref="bindEugles"/>), else the world Euler angles to keep.</summary>
    public Vector3 eugles = Vector3.zero;

    /// <summary>Keep the object's own world x.</summary>
    public bool bindPosX;

    public bool bindPosY;

    public bool bindPosZ;

    /// <summary>Where the object was last put.</summary>
    public Vector3 targetPos = Vector3.zero;

    protected override void LateUpdate()
    {
        if (!Alive(linkTran))
        {
            return;
        }
        Vector3 own = transform.position;
        Vector3 target = linkTran.position;
        targetPos = new Vector3(bindPosX ? own.x : target.x, bindPosY ? own.y : target.y, bindPosZ ? own.z : target.z);
        transform.position = targetPos;
        if (bindEugles)
        {
            eugles = linkTran.forward;
            transform.forward = eugles;
        }
        else
        {
            transform.eulerAngles = eugles;
        }
    }
}
