namespace Quorvane.Engine.Assets;

/// <summary>How a stored value travels in JSON by field names and in templates.</summary>
internal enum StoredValueKind
{
    /// <summary>Not stored: the member is left out.</summary>
    Unsupported,
    Boolean,
    /// <summary>Any integer type, char included; read exactly as 64-bit values.</summary>
    Integer,
    /// <summary>float, double or decimal.</summary>
    Real,
    String,
    /// <summary>Written and read as its underlying integer.</summary>
    Enum,
    /// <summary>A one-dimensional array.</summary>
    Array,
    /// <summary>A <see cref="List{T}"/>.</summary>
    List,
    /// <summary>A class or struct whose stored members are written as a JSON object.</summary>
    Plain,
    /// <summary>A reference to an engine object: never inlined.</summary>
    EngineObject,
}
