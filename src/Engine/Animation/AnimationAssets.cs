/*
 * Turns the JSON bytes of one asset into an AnimationClip or an AnimatorController. Each loader
 * reads the bytes through the load context, requires an object at the root, and fills the new
 * asset through the small field readers at the end. Those readers set how strict the format is: a
 * missing field falls back to a default, while a malformed list or an unknown enum value throws
 * FormatException. The loaders turn such exceptions into error text and a null result.
 */
using System.Text.Json;
using Quorvane.Engine.Assets;

namespace Quorvane.Engine.Animation;

/// <summary>
/// Loads animation clips (".anim.json") and animator controllers (".controller.json") for bundles
/// and built-in resources. A clip lists curves {path, type, property, curve}; a controller lists
/// parameters, states (whose clips are references to clip assets) and transitions. Enums are
/// written by name or number. A curve or state that names what is not there is left out with a
/// warning; text that is not such an object loads nothing, with an error.
/// </summary>
internal static class AnimationAssets
{
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 64 };

    public static Object LoadClip(AssetLoadContext c, out string error)
    {
        if (!c.TryReadBytes(out byte[] data, out error)) return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(data, s_options);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a clip is a JSON object");
            var clip = new AnimationClip { name = c.ObjectName };
            // A missing wrapMode gives Default, but an unknown one throws and fails the whole
            // clip, whereas a frameRate that is not a number is ignored and the clip keeps its 60.
            clip.wrapMode = Enum<WrapMode>(root, "wrapMode", WrapMode.Default);
            if (root.TryGetProperty("frameRate", out JsonElement rate) && rate.ValueKind == JsonValueKind.Number) clip.frameRate = rate.GetSingle();
            if (root.TryGetProperty("curves", out JsonElement curves))
            {
                // Unlike the lists read through List, an explicit null here is an error; only
                // leaving "curves" out gives an empty clip.
                if (curves.ValueKind != JsonValueKind.Array) throw new FormatException("\"curves\" is a list");
                foreach (JsonElement e in curves.EnumerateArray()) AddCurve(clip, e, c);
            }
            error = null;
            return clip;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            error = "bad animation clip: " + e.Message;
            return null;
        }
    }

    public static Object LoadController(AssetLoadContext c, out string error)
    {
        if (!c.TryReadBytes(out byte[] data, out error)) return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(data, s_options);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a controller is a JSON object");
            var controller = new AnimatorController { name = c.ObjectName, defaultState = Text(root, "defaultState") };
            foreach (JsonElement p in List(root, "parameters"))
            {
                string pname = Text(p, "name") ?? throw new FormatException("a parameter needs a name");
                AnimatorParameter parameter = controller.AddParameter(pname, Enum<AnimatorParameterType>(p, "type", AnimatorParameterType.Float));
                // The parameter's type is not checked against the kind of value: a number fills
                // both numeric defaults, so 2.7 gives 2.7 as float and 2 as int, and
                // Animator.Rebind picks the one that fits the type. A trigger starts unset
                // whatever is written here.
                if (p.TryGetProperty("default", out JsonElement d))
                {
                    if (d.ValueKind == JsonValueKind.Number)
                    {
                        parameter.defaultFloat = d.GetSingle();
                        parameter.defaultInt = (int)d.GetDouble();
                    }
                    else if (d.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        parameter.defaultBool = d.GetBoolean();
                    }
                }
            }
            // States come before transitions because each transition's target is looked up among
            // the states already added.
            foreach (JsonElement s in List(root, "states"))
            {
                string sname = Text(s, "name") ?? throw new FormatException("a state needs a name");
                AnimationClip clip = null;
                string reference = Text(s, "clip");
                if (reference != null)
                {
                    // An asset of another type becomes null through the cast and is treated like a
                    // missing one: the state stays, without a clip, so transitions to it still
                    // work.
                    clip = c.Resolve(reference, typeof(AnimationClip)) as AnimationClip;
                    if (!Object.Alive(clip))
                    {
                        Debug.LogWarning("AnimatorController " + c.AssetName + ": the clip " + reference + " of state " + sname + " is missing (" + c.Source + ")");
                        clip = null;
                    }
                }
                controller.AddState(sname, clip, Number(s, "speed", 1f), Flag(s, "loop"));
            }
            foreach (JsonElement t in List(root, "transitions"))
            {
                string to = Text(t, "to");
                if (to == null || controller.FindState(to) == null)
                {
                    Debug.LogWarning("AnimatorController " + c.AssetName + ": a transition to the unknown state " + (to ?? "(none)") + " is left out");
                    continue;
                }
                // Without "from" the name passed is null, which Animator takes as any state except
                // the target itself.
                AnimatorTransition transition = controller.AddTransition(Text(t, "from"), to);
                transition.hasExitTime = Flag(t, "hasExitTime");
                // The exit time is a fraction of the state's clip length, not seconds: 0.5 on a 2
                // second clip lets the transition fire from 1 second on. Animator skips a
                // transition that has neither an exit time nor conditions.
                transition.exitTime = Number(t, "exitTime", 0f);
                foreach (JsonElement k in List(t, "conditions"))
                {
                    transition.AddCondition(Enum<AnimatorConditionMode>(k, "mode", AnimatorConditionMode.If), Number(k, "threshold", 0f), Text(k, "parameter"));
                }
            }
            error = null;
            return controller;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            error = "bad animator controller: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// An unknown type or property only drops this curve, so the rest of the clip still loads; an
    /// entry that is no object, or has no curve object, throws and fails the clip.
    /// </summary>
    private static void AddCurve(AnimationClip clip, JsonElement e, AssetLoadContext c)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a curve entry is an object");
        string typeName = Text(e, "type") ?? "Transform";
        string property = Text(e, "property");
        Type type = TypeRegistry.Resolve(typeName);
        if (type == null || property == null || !AnimatableProperties.IsAnimatable(type, property))
        {
            Debug.LogWarning("AnimationClip " + c.AssetName + ": the curve of " + typeName + "." + (property ?? "(none)") + " is left out: not an animatable property");
            return;
        }
        if (!e.TryGetProperty("curve", out JsonElement curveText) || curveText.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the curve of " + typeName + "." + property + " is missing");
        }
        var curve = (KeyframeCurve)JsonFields.FromJson(curveText.GetRawText(), typeof(KeyframeCurve));
        // A missing path means the animated object itself. SetCurve replaces by path, type and
        // property, so of two entries for the same target the later one wins.
        clip.SetCurve(Text(e, "path") ?? "", type, property, curve);
    }

    /// <summary>
    /// Missing and null both read as an empty list. ToList checks the entries up front, so a bad
    /// third entry throws before the caller has handled the first.
    /// </summary>
    private static IEnumerable<JsonElement> List(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out JsonElement list) || list.ValueKind == JsonValueKind.Null) return Array.Empty<JsonElement>();
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException("\"" + name + "\" is a list");
        return list.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Object ? x : throw new FormatException("an entry of \"" + name + "\" is an object")).ToList();
    }

    /// <summary>
    /// A value of another kind reads as null, the same as a missing one; callers choose between a
    /// default, a warning and an exception.
    /// </summary>
    private static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float Number(JsonElement o, string name, float fallback) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// Only the JSON literal true counts; 1 and "true" read as false.
    /// </summary>
    private static bool Flag(JsonElement o, string name) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.True;

    /// <summary>
    /// The fallback serves only a missing field; a null, a fraction such as 1.5 or an undefined
    /// value throws. Names match in any case. TryParse also accepts digits in a string, hence the
    /// second IsDefined check. The cast through object unboxes an int, so T must be an enum based
    /// on int.
    /// </summary>
    private static T Enum<T>(JsonElement o, string name, T fallback)
        where T : struct, System.Enum
    {
        if (!o.TryGetProperty(name, out JsonElement v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && System.Enum.IsDefined(typeof(T), n)) return (T)(object)n;
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse(v.GetString(), true, out T parsed) && System.Enum.IsDefined(parsed)) return parsed;
        throw new FormatException("\"" + name + "\" is not one of " + string.Join(", ", System.Enum.GetNames<T>()));
    }
}
