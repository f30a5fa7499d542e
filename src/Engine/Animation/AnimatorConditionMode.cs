namespace Quorvane.Engine.Animation;

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If = 0,
    /// <summary>A bool or trigger is not set.</summary>
    IfNot = 1,
    Greater = 2,
    Less = 3,
    /// <summary>An int equals the threshold.</summary>
    Equals = 4,
    NotEqual = 5,
}
