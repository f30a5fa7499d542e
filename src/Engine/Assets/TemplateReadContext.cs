using System.Text.Json;

namespace Quorvane.Engine.Assets;

/// <summary>
/// Reads the references of a template's stored fields: {"$ref": id} to an object or component of
/// the same template, {"$asset": "name"} (or "bundle:name") to an asset, {"$builtin": "path"} to a
/// built-in resource. A reference that names nothing becomes null with a warning.
/// </summary>
internal sealed class TemplateReadContext : StoredReadContext
{
    private readonly Dictionary<long, Object> objects;
    private readonly Func<string, Type, Object> resolveAsset;
    private readonly string source;

    public TemplateReadContext(Dictionary<long, Object> objects, Func<string, Type, Object> resolveAsset, string source)
    {
        this.objects = objects;
        this.resolveAsset = resolveAsset;
        this.source = source;
    }

    public override bool TryReadEngineObject(JsonElement value, Type wanted, out object result)
    {
        result = null;
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.Object:
                break;
            default:
                return false;
        }

        if (value.TryGetProperty("$ref", out var r))
        {
            if (!JsonText.TryInt64(r, out var id) || !objects.TryGetValue(id, out var target))
            {
                Debug.LogWarning("Template " + source + ": the reference " + r + " names nothing in the template");
                return true;
            }

            result = Adapt(target, wanted);
            if (result == null)
            {
                Debug.LogWarning("Template " + source + ": the reference " + r + " is not a " + wanted.Name);
            }

            return true;
        }

        if (value.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String)
        {
            var found = resolveAsset?.Invoke(a.GetString(), wanted);
            result = found is not null && wanted.IsInstanceOfType(found) ? found : null;
            if (result == null && wanted == typeof(Rendering.Sprite))
            {
                // An image told of the miss draws nothing instead of a white box where the picture should be.
                result = Rendering.Sprite.MissingReference(a.GetString());
            }

            return true;
        }

        if (value.TryGetProperty("$builtin", out var b) && b.ValueKind == JsonValueKind.String)
        {
            var found = BuiltinResources.Load(b.GetString(), wanted);
            if (found is null)
            {
                Debug.LogWarning("Template " + source + ": the built-in resource " + b.GetString() + " is missing");
            }

            result = found;
            return true;
        }

        // Anything else ({"instanceID":n} from JSON by field names) refers to nothing stored.
        return true;
    }

    /// <summary>An object id serves a component field (its component of that type), a component id an object field.</summary>
    private static object Adapt(Object target, Type wanted)
    {
        if (wanted.IsInstanceOfType(target))
        {
            return target;
        }

        if (target is SceneObject so && typeof(Component).IsAssignableFrom(wanted))
        {
            var c = so.GetComponent(wanted);
            return c is not null && wanted.IsInstanceOfType(c) ? c : null;
        }

        if (target is Component comp && wanted == typeof(SceneObject))
        {
            return comp.sceneObject;
        }

        return null;
    }
}
