namespace Quorvane.Engine.UI;

/// <summary>Whether lines below the rectangle's height are dropped or drawn.</summary>
public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}
