namespace Quorvane.Engine.Animation;

/// <summary>
/// Curves that drive properties of an object and the objects below it (see
/// <see cref="AnimatableProperties"/>). Its length is the time of the last key of any curve. It is
/// an asset: bundles and built-in resources load it from ".anim.json". Main thread.
/// </summary>
public sealed class AnimationClip : Object
{
    private readonly List<ClipCurve> m_curves = new();
    private float m_length;

    public AnimationClip()
    {
        name = "";
    }

    /// <summary>Seconds from 0 to the last key of any curve.</summary>
    public float length
    {
        get { ThrowIfDestroyed(); return m_length; }
    }

    /// <summary>Kept for the code that reads it; sampling is continuous.</summary>
    public float frameRate { get; set; } = 60f;

    /// <summary>The clip's end mode; <see cref="WrapMode.Default"/> plays as <see cref="WrapMode.Once"/>.</summary>
    public WrapMode wrapMode { get; set; }

    /// <summary>True without curves.</summary>
    public bool empty => m_curves.Count == 0;

    /// <summary>Changes whenever the curves change, so bound targets are looked up again.</summary>
    internal int Version { get; private set; }

    internal IReadOnlyList<ClipCurve> Curves => m_curves;

    /// <summary>
    /// Sets the curve of a property of the object at <paramref name="relativePath"/> ("" for the
    /// animated object itself): <paramref name="type"/> is <see cref="Transform"/>,
    /// <see cref="SceneObject"/> or a component type. A null curve removes it. A property that is
    /// not animatable is refused with a warning.
    /// </summary>
    public void SetCurve(string relativePath, Type type, string propertyName, KeyframeCurve curve)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        relativePath ??= "";
        int at = m_curves.FindIndex(c => c.Path == relativePath && c.Type == type && c.Property == propertyName);
        if (curve == null)
        {
            if (at >= 0) m_curves.RemoveAt(at);
        }
        else if (at >= 0)
        {
            m_curves[at].Curve = curve;
        }
        else
        {
            Action<Object, float> apply = AnimatableProperties.Find(type, propertyName);
            if (apply == null)
            {
                Debug.LogWarning("AnimationClip.SetCurve: " + type.Name + "." + propertyName + " is not an animatable property (clip " + name + ")");
                return;
            }
            m_curves.Add(new ClipCurve(relativePath, type, propertyName, curve, apply));
        }
        Version++;
        Measure();
    }

    /// <summary>Removes every curve.</summary>
    public void ClearCurves()
    {
        ThrowIfDestroyed();
        m_curves.Clear();
        Version++;
        m_length = 0f;
    }

    private void Measure()
    {
        float end = 0f;
        foreach (ClipCurve c in m_curves)
        {
            KeyframeCurve curve = c.Curve;
            if (curve.length > 0) end = MathF.Max(end, curve[curve.length - 1].time);
        }
        m_length = end;
    }

    /// <summary>The time a play of <paramref name="time"/> seconds samples under a wrap mode.</summary>
    internal float WrapTime(float time, WrapMode mode)
    {
        float len = m_length;
        if (len <= 0f) return 0f;
        return mode switch
        {
            WrapMode.Loop => Mathx.Repeat(time, len),
            WrapMode.PingPong => Mathx.PingPong(time, len),
            _ => Math.Clamp(time, 0f, len),
        };
    }
}
