using System.Text.Json;

namespace Quorvane.Engine.Assets;

/// <summary>
/// Decides what stored references to engine objects read as. Plain JSON by field names reads them
/// as null; the template reader resolves them inside the template, the bundle and the built-ins.
/// </summary>
internal class StoredReadContext
{
    public static readonly StoredReadContext Plain = new();

    /// <summary>Reads a reference to an engine object of type <paramref name="wanted"/>; false when the value does not fit.</summary>
    public virtual bool TryReadEngineObject(JsonElement value, Type wanted, out object result)
    {
        result = null;
        return true;
    }
}
