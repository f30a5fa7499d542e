/*
 * Turns the JSON of one event field into a live event object and reports by its boolean whether
 * the value was usable. Read picks the event instance to fill and walks the call list; ReadCall
 * builds one call per entry, and ReadArgument sets that call's mode together with the matching
 * argument field. Failure is graded: a value of the wrong shape rejects the whole event, while a
 * bad entry costs only that entry. References to engine objects are resolved through the context
 * passed down from Read.
 */
using System.Text.Json;
using Quorvane.Engine.Assets;

namespace Quorvane.Engine.UI;

/// <summary>
/// Reads a UI event's stored form. In templates an event is
/// {"$event":[{"target":{"$ref":9},"method":"MoveToPageN","arg":{"int":3}}, ...]}; "arg" is absent
/// (no argument) or one of {"int":n}, {"float":x}, {"string":"s"}, {"bool":b}, {"object":reference}
/// and {"dynamic":true} (the event's own argument). Entries that do not fit are skipped with a
/// warning; an event's members written out by name read as plain data.
/// </summary>
internal static class StoredEventCalls
{
    /// <summary>
    /// Counts calls kept in one event, not entries read, so skipped entries do not use it up.
    /// </summary>
    private const int MaxCalls = 4096;

    /// <summary>
    /// False means the value or type does not fit, and result is then null; true comes with an
    /// event instance, even for JSON null.
    /// </summary>
    public static bool Read(JsonElement value, Type type, object current, StoredReadContext context, out object result)
    {
        result = null;
        if (type.IsAbstract || !typeof(UIEventBase).IsAssignableFrom(type)) return false;
        StoredType plan = StoredType.Of(type);
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                result = plan.CreateInstance();
                return true;
            case JsonValueKind.Object:
                break;
            default:
                return false;
        }
        // An existing event is filled in place, so whoever holds it sees the new calls; a new one
        // is made only when current is not an event.
        var target = current as UIEventBase ?? (UIEventBase)plan.CreateInstance();
        if (!value.TryGetProperty("$event", out JsonElement calls))
        {
            StoredJsonReader.FillObject(value, target, plan, context);
            result = target;
            return true;
        }
        // Checked before the clear below, so a malformed list leaves the calls of the current
        // event untouched. A null list passes and empties the event.
        if (calls.ValueKind != JsonValueKind.Array && calls.ValueKind != JsonValueKind.Null) return false;
        target.Calls.Clear();
        if (calls.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement entry in calls.EnumerateArray())
            {
                if (target.Calls.Count >= MaxCalls)
                {
                    Debug.LogWarning("Stored event calls: more than " + MaxCalls + " calls in one event, the rest are left out");
                    break;
                }
                PersistentCall call = ReadCall(entry, context);
                if (call != null) target.Calls.Add(call);
            }
        }
        result = target;
        return true;
    }

    /// <summary>
    /// Returns null when the entry must be dropped. A target that is absent or cannot be read does
    /// not drop it: the call is kept without one.
    /// </summary>
    private static PersistentCall ReadCall(JsonElement entry, StoredReadContext context)
    {
        if (entry.ValueKind != JsonValueKind.Object ||
            !entry.TryGetProperty("method", out JsonElement method) || method.ValueKind != JsonValueKind.String ||
            string.IsNullOrEmpty(method.GetString()))
        {
            Debug.LogWarning("Stored event calls: an entry without a method name is left out");
            return null;
        }
        var call = new PersistentCall { methodName = method.GetString() };
        if (entry.TryGetProperty("target", out JsonElement t) && context.TryReadEngineObject(t, typeof(Object), out object target))
        {
            call.target = target as Object;
        }
        if (entry.TryGetProperty("arg", out JsonElement arg) && arg.ValueKind != JsonValueKind.Null && !ReadArgument(arg, call, context))
        {
            Debug.LogWarning("Stored event calls: the argument of \"" + call.methodName + "\" is not understood; the call is left out");
            return null;
        }
        // Runs after the argument is read, since the check concerns a method taking that argument.
        // Calls without a target skip it and give no warning.
        if (call.target is not null && !call.IsResolvable())
        {
            // Kept: it calls nothing unless a behaviour with such a method comes to the object.
            Debug.LogWarning("Stored event calls: \"" + call.methodName + "\" on " + call.target.name +
                " names no public method of a script behaviour taking this argument");
        }
        return call;
    }

    /// <summary>
    /// The first property alone decides, as each case returns: {"int":3,"float":1} gives Int with
    /// 3, while an unknown name in front of "int" fails. False makes ReadCall drop the call.
    /// </summary>
    private static bool ReadArgument(JsonElement arg, PersistentCall call, StoredReadContext context)
    {
        if (arg.ValueKind != JsonValueKind.Object) return false;
        foreach (JsonProperty p in arg.EnumerateObject())
        {
            JsonElement v = p.Value;
            switch (p.Name)
            {
                // A number that is not a 32-bit integer, such as 2.5 or 3000000000, fails the
                // guard and falls to the default case, so it is refused rather than rounded.
                case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                    call.mode = PersistentCallMode.Int;
                    call.intArgument = i;
                    return true;
                case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d):
                    call.mode = PersistentCallMode.Float;
                    // Narrowing from double loses precision, and a value beyond float range, such
                    // as 1e300, becomes infinity.
                    call.floatArgument = (float)d;
                    return true;
                case "string" when v.ValueKind == JsonValueKind.String:
                    call.mode = PersistentCallMode.String;
                    call.stringArgument = v.GetString();
                    return true;
                case "bool" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                    call.mode = PersistentCallMode.Bool;
                    call.boolArgument = v.ValueKind == JsonValueKind.True;
                    return true;
                case "object" when context.TryReadEngineObject(v, typeof(Object), out object o):
                    call.mode = PersistentCallMode.Object;
                    call.objectArgument = o as Object;
                    return true;
                // Only true is accepted; {"dynamic":false} is refused, not read as "no argument".
                case "dynamic" when v.ValueKind == JsonValueKind.True:
                    call.mode = PersistentCallMode.Dynamic;
                    return true;
                // Has no guard: whatever the value is, the name is enough.
                case "void":
                    call.mode = PersistentCallMode.Void;
                    return true;
                default:
                    return false;
            }
        }
        // Reached only for an empty object, which is refused; leaving "arg" out or setting it to
        // null is what keeps the call's default mode.
        return false;
    }
}
