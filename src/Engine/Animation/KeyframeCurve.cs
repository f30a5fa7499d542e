namespace Quorvane.Engine.Animation;

/// <summary>
/// A curve of keys joined by cubic Hermite segments. A new curve has the keys (0, 0) and (1, 1)
/// with flat slopes, which gives 3t² - 2t³ between them. It is stored plain data: templates and
/// data assets keep its keys and wrap modes, and every clone gets its own copy. Evaluation
/// allocates nothing.
/// </summary>
[Serializable]
public sealed class KeyframeCurve
{
    private Keyframe[] m_keys;

    /// <summary>The default curve: keys (0, 0) and (1, 1), flat slopes, clamped at both ends.</summary>
    public KeyframeCurve()
    {
        m_keys = new[] { new Keyframe(0f, 0f), new Keyframe(1f, 1f) };
    }

    /// <summary>A curve of the given keys (sorted by time; none gives a curve that answers 0).</summary>
    public KeyframeCurve(params Keyframe[] keys)
    {
        m_keys = Sorted(keys);
    }

    /// <summary>Before the first key.</summary>
    [Stored]
    public CurveWrapMode preWrapMode { get; set; }

    /// <summary>After the last key.</summary>
    [Stored]
    public CurveWrapMode postWrapMode { get; set; }

    /// <summary>A copy of the keys in time order; setting replaces them all (null means none).</summary>
    [Stored]
    public Keyframe[] keys
    {
        get => (Keyframe[])m_keys.Clone();
        set => m_keys = Sorted(value);
    }

    /// <summary>The number of keys.</summary>
    public int length => m_keys.Length;

    public Keyframe this[int index] => m_keys[index];

    /// <summary>A straight line between two points (the slopes are its gradient).</summary>
    public static KeyframeCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float span = timeEnd - timeStart;
        float slope = span == 0f ? 0f : (valueEnd - valueStart) / span;
        return new KeyframeCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A smooth step between two points (flat slopes at both).</summary>
    public static KeyframeCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new KeyframeCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>The same value from one time to another.</summary>
    public static KeyframeCurve Constant(float timeStart, float timeEnd, float value) =>
        new KeyframeCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Inserts a key in time order; answers its index, or -1 when a key at that time exists.</summary>
    public int AddKey(Keyframe key)
    {
        int at = 0;
        while (at < m_keys.Length && m_keys[at].time < key.time)
        {
            at++;
        }
        if (at < m_keys.Length && m_keys[at].time == key.time)
        {
            return -1;
        }
        var next = new Keyframe[m_keys.Length + 1];
        Array.Copy(m_keys, next, at);
        next[at] = key;
        Array.Copy(m_keys, at, next, at + 1, m_keys.Length - at);
        m_keys = next;
        return at;
    }

    /// <summary>Inserts a key with flat slopes; answers its index, or -1 when a key at that time exists.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// The curve's value at <paramref name="time"/>: 0 without keys, the key's value with one, else the
    /// Hermite segment around the time after the wrap mode of its side has brought it into the key range.
    /// A time that is not a number answers the first key's value.
    /// </summary>
    public float Evaluate(float time)
    {
        Keyframe[] k = m_keys;
        int n = k.Length;
        if (n == 0)
        {
            return 0f;
        }
        float first = k[0].time;
        float last = k[n - 1].time;
        if (n == 1 || float.IsNaN(time))
        {
            return k[0].value;
        }
        if (time < first)
        {
            if (preWrapMode == CurveWrapMode.Clamp || float.IsInfinity(time))
            {
                return k[0].value;
            }
            time = Wrap(time, first, last, preWrapMode);
        }
        else if (time > last)
        {
            if (postWrapMode == CurveWrapMode.Clamp || float.IsInfinity(time))
            {
                return k[n - 1].value;
            }
            time = Wrap(time, first, last, postWrapMode);
        }

        // The segment [lo, lo + 1] holding the time: the last key at or before it.
        int lo = 0;
        int hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return Segment(k[lo], k[hi], time);
    }

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float span = b.time - a.time;
        if (span <= 0f)
        {
            return b.value;
        }
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
        {
            return time >= b.time ? b.value : a.value;
        }
        float s = (time - a.time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }

    private static float Wrap(float time, float first, float last, CurveWrapMode mode)
    {
        float span = last - first;
        if (span <= 0f)
        {
            return first;
        }
        return mode == CurveWrapMode.PingPong
            ? first + Mathx.PingPong(time - first, span)
            : first + Mathx.Repeat(time - first, span);
    }

    private static Keyframe[] Sorted(Keyframe[] keys)
    {
        if (keys == null || keys.Length == 0)
        {
            return Array.Empty<Keyframe>();
        }
        // Stable, so keys at one time keep their given order.
        return keys.OrderBy(key => key.time).ToArray();
    }
}
