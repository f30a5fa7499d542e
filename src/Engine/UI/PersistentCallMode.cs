namespace Quorvane.Engine.UI;

/// <summary>What a stored call of a UI event passes to its method.</summary>
public enum PersistentCallMode
{
    /// <summary>Nothing: a method without parameters.</summary>
    Void = 0,
    Int = 1,
    Float = 2,
    String = 3,
    Bool = 4,

    /// <summary>A stored reference to an engine object.</summary>
    Object = 5,

    /// <summary>The event's own argument.</summary>
    Dynamic = 6,
}
