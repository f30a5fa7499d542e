namespace Quorvane.Engine.Animation;

/// <summary>How a <see cref="KeyframeCurve"/> answers for times before its first key or after its last.</summary>
public enum CurveWrapMode
{
    /// <summary>The nearer end key's value.</summary>
    Clamp = 0,
    /// <summary>The key range repeats.</summary>
    Loop = 1,
    /// <summary>The key range runs forth and back.</summary>
    PingPong = 2,
}
