using System.Text.Json;

namespace Quorvane.Engine.Assets;

/// <summary>Decides how stored references to engine objects are written.</summary>
internal class StoredWriteContext
{
    public static readonly StoredWriteContext Plain = new();

    /// <summary>Writes a reference as <c>{"instanceID":n}</c>, 0 for none.</summary>
    public virtual void WriteEngineObject(Utf8JsonWriter writer, object value)
    {
        writer.WriteStartObject();
        writer.WriteNumber("instanceID", value == null ? 0 : StoredObjects.InstanceIdOf(value));
        writer.WriteEndObject();
    }
}
