/*
 * Supplies a four-corner mesh to the base class, whose DrawShape calls CreateAlarm while no mesh
 * exists.
 */
using Quorvane.Engine;

/// <summary>A rectangular warning: from the inner to the outer distance ahead, <see cref="SkillAlarmIns.width"/> across.</summary>
public class SquareSkillAlarmIns : SkillAlarmIns
{
    public override void CreateAlarm() => BuildShape();

    public override void CreateVector3()
    {
        float half = width / 2f;
        points = new[]
        {
            new Vector3(-half, 0f, maxDis),
            new Vector3(-half, 0f, miniDis),
            new Vector3(half, 0f, miniDis),
            new Vector3(half, 0f, maxDis),
        };
    }

    /// <summary>
    /// Indexes follow the corner order far left, near left, near right, far right; both triangles
    /// wind the same way.
    /// </summary>
    public override void CreateVectorIndex() => indexs = new[] { 0, 2, 1, 3, 2, 0 };

    /// <summary>
    /// u is 0 at each corner, so the material's offset alone picks the texture column; v runs from
    /// near to far.
    /// </summary>
    public override void CreateUV() => uvs = new[] { new Vector2(0f, 1f), new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 1f) };

    public override float DrawAlarm() => DrawShape();
}
