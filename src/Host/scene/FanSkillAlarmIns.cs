using Quorvane.Engine;

/// <summary>
/// A sector: <see cref="size"/> segments of about 5 degrees between the inner and outer
/// distance, opening <see cref="SkillAlarmIns.width"/> degrees symmetrically about forward. An
/// opening below 5 degrees (or a negative one) has no segments and draws nothing.
/// </summary>
public class FanSkillAlarmIns : SkillAlarmIns
{
    public const float miniDegree = 5.0f;
    private const float Pi = 3.1415927f;

    public int size;
    public float everyPartAngle;

    public override void CreateAlarm() => BuildShape();

    public override void CreateVector3()
    {
        size = Math.Max(0, (int)(width / miniDegree));
        int n = size;
        everyPartAngle = n > 0 ? width / n * (Pi / 180f) : 0f;
        float start = (90f - width / 2f) * (Pi / 180f);
        points = new Vector3[n > 0 ? 2 * n + 2 : 0];
        for (int k = 0; k <= n && n > 0; k++)
        {
            Vector3 outer = GetVectorPointsByIndex(k, start, maxDis);
            Vector3 inner = GetVectorPointsByIndex(k, start, miniDis);
            (int o, int i) = Places(k, n);
            points[o] = outer;
            points[i] = inner;
        }
    }

    /// <summary>Where the outer and inner point of ray k go: even rays at 4m and 4m + 2, odd ones at 4m + 1 and 4m + 3; an even count's last ray at the two last places.</summary>
    private static (int Outer, int Inner) Places(int k, int n)
    {
        if (k == n && n % 2 == 0) return (2 * n, 2 * n + 1);
        int m = k / 2;
        return k % 2 == 0 ? (4 * m, 4 * m + 2) : (4 * m + 1, 4 * m + 3);
    }

    public override void CreateVectorIndex()
    {
        int n = size;
        var list = new List<int>(6 * Math.Max(n, 0));
        for (int s = 0; s < n; s++)
        {
            if (s % 2 == 0)
            {
                int j = 2 * s;
                Add(list, j, j + 2, j + 1, n);
                Add(list, j + 1, j + 2, j + 3, n);
            }
            else if (s == n - 1 && n % 2 == 0)
            {
                Add(list, 2 * n - 3, 2 * n - 1, 2 * n, n);
                Add(list, 2 * n, 2 * n - 1, 2 * n + 1, n);
            }
            else
            {
                int j = 2 * (s - 1);
                Add(list, j + 1, j + 3, j + 4, n);
                Add(list, j + 4, j + 3, j + 6, n);
            }
        }
        indexs = list.ToArray();
    }

    private void Add(List<int> list, int a, int b, int c, int n)
    {
        list.Add(ClampInBound(a, n));
        list.Add(ClampInBound(b, n));
        list.Add(ClampInBound(c, n));
    }

    public override void CreateUV()
    {
        uvs = new Vector2[points.Length];
        for (int k = 0; k <= size && size > 0; k++)
        {
            (int o, int i) = Places(k, size);
            uvs[o] = new Vector2(0f, 1f);
            uvs[i] = new Vector2(0f, 0f);
        }
    }

    /// <summary>The point of ray k at a distance: (cos a, 0, sin a) times the distance, a measured from +x towards +z.</summary>
    public Vector3 GetVectorPointsByIndex(int index, float startAngle, float distance)
    {
        float a = startAngle + index * everyPartAngle;
        return new Vector3(MathF.Cos(a) * distance, 0f, MathF.Sin(a) * distance);
    }

    /// <summary>An index past the last vertex comes round to the first ones.</summary>
    public int ClampInBound(int index, int n)
    {
        int count = 2 * n + 2;
        return index >= count ? index - count : index;
    }

    public override float DrawAlarm() => DrawShape();
}
