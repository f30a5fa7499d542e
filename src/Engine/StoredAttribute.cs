namespace Quorvane.Engine;

/// <summary>
/// Marks a non-public field, or a property with a getter and a setter, as stored: it takes part in
/// JSON by field names, templates and clones like a public field does.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class StoredAttribute : Attribute
{
}
