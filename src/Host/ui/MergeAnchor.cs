namespace UIMergeRectSpace;

/// <summary>The corner of a rectangle that stays in place when it is fitted around its children.</summary>
public enum MergeAnchor
{
    LeftTop = 0,
    LeftBottom = 1,
    RightTop = 2,
    RightBottom = 3,
}
