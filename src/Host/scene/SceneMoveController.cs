using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// A development controller a scene places: each frame it walks its object along its own axes by
/// the input axes "Horizontal" and "Vertical", keeps it on the navigation mesh (off the mesh it
/// stays at the last point found), drags <see cref="cameraTran"/> along 14 units behind and 0.8
/// above it, and applies <see cref="lodLvl"/> to the shaders' level of detail when it changed. Not
/// offered to the scripts. Main thread.
/// </summary>
public class SceneMoveController : ScriptBehaviour
{
    private const float CameraHeight = 0.8f;
    private const float CameraDistance = 14f;

    public bool isMove = true;
    public float moveSpeed = 10f;
    public Transform cameraTran;
    public int lodLvl = 3;
    private int lastLvl;

    protected override void Update()
    {
        if (!isMove) return;
        Move(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        SetShaderLOD(lodLvl);
    }

    /// <summary>One frame's walk: forward by the vertical value, right by the horizontal one, then onto the mesh.</summary>
    public void Move(float horizonal, float vertical)
    {
        Transform t = transform;
        float step = moveSpeed * Time.deltaTime;
        t.position += t.forward * (step * vertical);
        t.position += t.right * (step * horizonal);
        t.position = NavmeshManager.Instance.FindNearestPt(t.position);
        if (cameraTran != null)
        {
            cameraTran.position = t.position + new Vector3(0f, CameraHeight, 0f);
            cameraTran.position -= cameraTran.forward * CameraDistance;
        }
    }

    /// <summary>Level 1 allows shaders of detail 200, level 2 300, any other 700; applied only when the level changed.</summary>
    public void SetShaderLOD(int lvl)
    {
        if (lvl == lastLvl) return;
        lastLvl = lvl;
        Shader.globalMaximumLOD = lvl switch
        {
            1 => 200,
            2 => 300,
            _ => 700,
        };
    }

    /// <summary>Kept for the scenes; it moves nothing.</summary>
    public void MoveDir(Vector3 dir)
    {
    }
}
