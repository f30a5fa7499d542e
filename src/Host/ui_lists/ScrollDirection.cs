/// <summary>The scroll axis of a fixed-cell list.</summary>
public enum ScrollDirection
{
    HORIZONTAL = 0,
    VERTICAL = 1,
}
