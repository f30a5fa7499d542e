namespace Quorvane.Engine.Animation;

/// <summary>The kinds of animator parameters.</summary>
public enum AnimatorParameterType
{
    Float = 0,
    Int = 1,
    Bool = 2,
    /// <summary>A bool that a transition using it resets when it fires.</summary>
    Trigger = 3,
}
