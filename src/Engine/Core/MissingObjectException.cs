namespace Quorvane.Engine;

/// <summary>Thrown when a member of a destroyed engine object is used.</summary>
public sealed class MissingObjectException : InvalidOperationException
{
    public MissingObjectException(string typeName, string objectName)
        : base("The " + typeName + " \"" + objectName + "\" has been destroyed but is still being accessed. " +
               "Check it against null (or with Object.Alive) before use.")
    {
        TypeName = typeName;
        ObjectName = objectName;
    }

    public string TypeName { get; }
    public string ObjectName { get; }
}
