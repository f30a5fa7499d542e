namespace Quorvane.Engine.Rendering;

/// <summary>How a depth or stencil test compares the incoming value with the stored one.</summary>
public enum CompareFunction
{
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}
