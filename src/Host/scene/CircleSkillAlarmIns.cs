using Quorvane.Engine;

/// <summary>A closed ring between the inner and outer distance, in 72 segments of 5 degrees; the width is not used.</summary>
public class CircleSkillAlarmIns : SkillAlarmIns
{
    public const float miniDegree = 5.0f;
    private const int Rays = 72;
    private const int Vertices = Rays * 2;

    public int size = Rays;
    public float everyPartAngle = 0.08726647f;

    public override void CreateAlarm() => BuildShape();

    public override void CreateVector3()
    {
        size = Rays;
        everyPartAngle = 0.08726647f;
        points = new Vector3[Vertices];
        for (int k = 0; k < Rays; k++)
        {
            int m = k / 2;
            int o = k % 2 == 0 ? 4 * m : 4 * m + 1, i = o + 2;
            points[o] = GetVectorPointsByIndex(k, 0f, maxDis);
            points[i] = GetVectorPointsByIndex(k, 0f, miniDis);
        }
    }

    public override void CreateVectorIndex()
    {
        indexs = new int[Rays * 6];
        int t = 0;
        for (int j = 0; j < Vertices; j += 4)
        {
            foreach (int d in new[] { 0, 2, 1, 1, 2, 3, 1, 3, 4, 4, 3, 6 }) indexs[t++] = ClampInBound(j + d);
        }
    }

    public override void CreateUV()
    {
        uvs = new Vector2[Vertices];
        for (int v = 0; v < Vertices; v++) uvs[v] = v % 4 < 2 ? new Vector2(0f, 1f) : new Vector2(0f, 0f);
    }

    public Vector3 GetVectorPointsByIndex(int index, float startAngle, float distance)
    {
        float a = startAngle + index * everyPartAngle;
        return new Vector3(MathF.Cos(a) * distance, 0f, MathF.Sin(a) * distance);
    }

    /// <summary>Indices wrap modulo the 144 vertices, so the last segment joins ray 71 back to ray 0.</summary>
    public int ClampInBound(int index) => index % Vertices;

    public override float DrawAlarm() => DrawShape();
}
