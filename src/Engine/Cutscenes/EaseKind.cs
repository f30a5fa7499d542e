namespace Quorvane.Engine.Cutscenes;

/// <summary>The easings of the cutscene package.</summary>
public enum EaseKind
{
    Linear = 0,
    QuadIn = 1,
    QuadOut = 2,
    QuadInOut = 3,
    CubicIn = 4,
    CubicOut = 5,
    CubicInOut = 6,
}
