/*
 * Turns the JSON bytes of a shader into a Shader object and registers it. ToShader parses the
 * bytes and hands the root to Read, which checks and builds properties, tags, subshaders and
 * passes from the outside in. The helpers report bad data by throwing FormatException, and
 * ToShader turns that into a null result with an error text, so one bad part rejects the whole
 * shader. Source texts come from the caller's resolve function and are kept in a dictionary that
 * lives for one Read call. Registration comes last, once the whole shader has been built.
 */
using System.Globalization;
using System.Text.Json;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Assets;

/// <summary>
/// The stored form of a shader (".shader.json"): its name, its properties (name, kind "float",
/// "int", "color", "vector" or "tex2d", default), its tags ("RenderType", "Queue") and its
/// subshaders, each with a level of detail, tags and passes. A pass names its render state
/// ("blend": "off" or two factors, "zwrite", "ztest" "lequal" or "always", "cull" "back", "front"
/// or "off"), its keyword sets ("keywords": lists of alternatives), names defined in all its
/// variants ("defines") and its GLSL 330 sources ("vertex", "fragment": text assets of the same
/// bundle or folder). A shader that loads becomes findable by name.
/// </summary>
internal static class StoredShader
{
    /// <summary>
    /// A count equal to its limit is still accepted. MaxPasses counts within one subshader, so a
    /// shader may hold up to 16 * 64 = 1024 passes. MaxSourceBytes is 1 &lt;&lt; 20 = 1,048,576
    /// bytes for one source text.
    /// </summary>
    private const int MaxProperties = 256;
    private const int MaxSubShaders = 16;
    private const int MaxPasses = 64;
    private const int MaxSourceBytes = 1 << 20;

    /// <summary>A shader from stored bytes; null with an error text when they are not a valid shader.</summary>
    public static Shader ToShader(byte[] json, Func<string, Type, Object> resolve, out string error)
    {
        JsonDocument doc;
        try
        {
            // A valid shader nests seven levels at its deepest (root, subshaders, subshader,
            // passes, pass, keywords, set), so 16 leaves room, and deeper data fails here as a
            // JsonException.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            error = "bad shader data: " + e.Message;
            return null;
        }

        // The elements are views into the document and stop working once it is disposed, so Read
        // must finish inside this block.
        using (doc)
        {
            try
            {
                Shader shader = Read(doc.RootElement, resolve);
                Shader.Register(shader);
                error = null;
                return shader;
            }
            catch (FormatException e)
            {
                error = "bad shader data: " + e.Message;
                return null;
            }
        }
    }

    private static Shader Read(JsonElement root, Func<string, Type, Object> resolve)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        string name = JsonProps.Text(root, "name");
        if (string.IsNullOrEmpty(name)) throw new FormatException("it has no name");
        var properties = new List<ShaderProperty>();
        if (root.TryGetProperty("properties", out JsonElement props))
        {
            if (props.ValueKind != JsonValueKind.Array) throw new FormatException("\"properties\" is not a list");
            foreach (JsonElement p in props.EnumerateArray())
            {
                if (properties.Count == MaxProperties) throw new FormatException("more than " + MaxProperties + " properties");
                properties.Add(Property(p));
            }
        }
        Dictionary<string, string> tags = Tags(root);
        // The kind is tested before the length because GetArrayLength throws on an element that is
        // not an array. A missing, mistyped or empty list gives the same error.
        if (!root.TryGetProperty("subshaders", out JsonElement subs) || subs.ValueKind != JsonValueKind.Array || subs.GetArrayLength() == 0)
        {
            throw new FormatException("it has no subshaders");
        }
        if (subs.GetArrayLength() > MaxSubShaders) throw new FormatException("more than " + MaxSubShaders + " subshaders");
        // Shared by the passes of all subshaders, so a source named several times is resolved and
        // checked once. References compare with case.
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        var subShaders = new List<SubShader>();
        foreach (JsonElement s in subs.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Object) throw new FormatException("a subshader is not an object");
            int lod = JsonProps.Integer(s, "lod", 0);
            if (!s.TryGetProperty("passes", out JsonElement passes) || passes.ValueKind != JsonValueKind.Array || passes.GetArrayLength() == 0)
            {
                throw new FormatException("a subshader has no passes");
            }
            if (passes.GetArrayLength() > MaxPasses) throw new FormatException("a subshader has more than " + MaxPasses + " passes");
            var list = new List<ShaderPass>();
            foreach (JsonElement p in passes.EnumerateArray()) list.Add(Pass(p, sources, resolve, name));
            subShaders.Add(new SubShader(lod, list.ToArray(), Tags(s)));
        }
        return new Shader(name, properties.ToArray(), tags, subShaders.ToArray());
    }

    private static ShaderProperty Property(JsonElement p)
    {
        if (p.ValueKind != JsonValueKind.Object) throw new FormatException("a property is not an object");
        string name = JsonProps.Text(p, "name");
        if (string.IsNullOrEmpty(name)) throw new FormatException("a property has no name");
        string kind = JsonProps.Text(p, "kind") ?? "float";
        int id = Shader.PropertyToID(name);
        // When there is no default, d stays an Undefined element. Its ValueKind matches none of
        // the tests below, so each kind falls back to its own value.
        p.TryGetProperty("default", out JsonElement d);
        switch (kind)
        {
            case "float":
            case "int":
                // Ints and floats share one path: the number goes into x as a float and the rest
                // stays zero, so 3 becomes (3, 0, 0, 0). A default that is not a number counts as
                // 0.
                return new ShaderProperty(name, id, kind == "int" ? ShaderPropertyKind.Int : ShaderPropertyKind.Float,
                    new Vector4(d.ValueKind == JsonValueKind.Number ? (float)d.GetDouble() : 0f, 0f, 0f, 0f));
            case "color":
            case "vector":
            {
                // A color starts as four ones and a vector as zeros. A default that is not an
                // array keeps that value, while an array that does not yield four numbers throws.
                Vector4 v = kind == "color" ? new Vector4(1f, 1f, 1f, 1f) : Vector4.zero;
                if (d.ValueKind == JsonValueKind.Array)
                {
                    float[] f = JsonProps.Numbers(p, "default", 4) ?? throw new FormatException(name + ": the default is not four numbers");
                    v = new Vector4(f[0], f[1], f[2], f[3]);
                }
                return new ShaderProperty(name, id, kind == "color" ? ShaderPropertyKind.Color : ShaderPropertyKind.Vector, v);
            }
            case "tex2d":
            {
                // A default that is not a string becomes white, but a string outside the list
                // below is an error. The word is stored as written, so gray and grey stay distinct
                // here.
                string t = d.ValueKind == JsonValueKind.String ? d.GetString() : "white";
                if (t is not ("white" or "black" or "gray" or "grey" or "bump")) throw new FormatException(name + ": unknown texture default " + t);
                return new ShaderProperty(name, id, ShaderPropertyKind.Texture, Vector4.zero) { TextureDefault = t };
            }
            default:
                throw new FormatException(name + ": unknown property kind " + kind);
        }
    }

    private static Dictionary<string, string> Tags(JsonElement o)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!o.TryGetProperty("tags", out JsonElement t)) return tags;
        if (t.ValueKind != JsonValueKind.Object) throw new FormatException("\"tags\" is not an object");
        foreach (JsonProperty p in t.EnumerateObject())
        {
            // Assigning through the indexer lets the last of two equal names win. The invariant
            // culture makes 1.5 into "1.5" also where the system's decimal sign is a comma.
            tags[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Number => p.Value.GetDouble().ToString(CultureInfo.InvariantCulture),
                _ => throw new FormatException("tag " + p.Name + " is neither a text nor a number"),
            };
        }
        return tags;
    }

    private static ShaderPass Pass(JsonElement p, Dictionary<string, string> sources, Func<string, Type, Object> resolve, string shaderName)
    {
        if (p.ValueKind != JsonValueKind.Object) throw new FormatException("a pass is not an object");
        var state = new RenderState
        {
            Blend = false, SrcBlend = BlendFactor.One, DstBlend = BlendFactor.Zero,
            DepthTest = true, DepthCompare = CompareFunction.LessEqual, DepthWrite = true, Cull = CullMode.Back,
        };
        if (p.TryGetProperty("blend", out JsonElement blend))
        {
            if (blend.ValueKind == JsonValueKind.String && blend.GetString() == "off")
            {
                state.Blend = false;
            }
            else if (blend.ValueKind == JsonValueKind.Array && blend.GetArrayLength() == 2)
            {
                state.Blend = true;
                state.SrcBlend = Factor(blend[0]);
                state.DstBlend = Factor(blend[1]);
            }
            else
            {
                throw new FormatException("\"blend\" is neither \"off\" nor two factors");
            }
        }
        if (p.TryGetProperty("zwrite", out JsonElement zwrite))
        {
            // Accepts true and false as well as "on" and "off", with case. A string such as "On"
            // fails the guard and lands in the throwing arm.
            state.DepthWrite = zwrite.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.String when zwrite.GetString() is "on" or "off" => zwrite.GetString() == "on",
                _ => throw new FormatException("\"zwrite\" is neither on nor off"),
            };
        }
        switch (JsonProps.Text(p, "ztest") ?? "lequal")
        {
            case "lequal":
                state.DepthTest = true;
                state.DepthCompare = CompareFunction.LessEqual;
                break;
            case "always":
                state.DepthTest = false;
                state.DepthCompare = CompareFunction.Always;
                break;
            default:
                throw new FormatException("\"ztest\" is neither lequal nor always");
        }
        state.Cull = (JsonProps.Text(p, "cull") ?? "back") switch
        {
            "back" => CullMode.Back,
            "front" => CullMode.Front,
            "off" => CullMode.Off,
            _ => throw new FormatException("\"cull\" is neither back, front nor off"),
        };
        var sets = new List<string[]>();
        if (p.TryGetProperty("keywords", out JsonElement kw))
        {
            if (kw.ValueKind != JsonValueKind.Array || kw.GetArrayLength() > 16) throw new FormatException("\"keywords\" is not a list of at most 16 sets");
            foreach (JsonElement set in kw.EnumerateArray())
            {
                if (set.ValueKind != JsonValueKind.Array || set.GetArrayLength() is 0 or > 15)
                {
                    throw new FormatException("a keyword set is not a list of 1 to 15 names");
                }
                // ToArray runs the selection at once, so a bad keyword throws here and not later
                // when the set is used.
                sets.Add(set.EnumerateArray().Select(k => k.ValueKind == JsonValueKind.String && Identifier(k.GetString())
                    ? k.GetString()
                    : throw new FormatException("a keyword is not a name")).ToArray());
            }
        }
        string[] defines = JsonProps.Texts(p, "defines") ?? Array.Empty<string>();
        if (defines.Any(d => !Identifier(d))) throw new FormatException("a define is not a name");
        string vertex = Source(JsonProps.Text(p, "vertex"), "vertex", sources, resolve, shaderName);
        string fragment = Source(JsonProps.Text(p, "fragment"), "fragment", sources, resolve, shaderName);
        return new ShaderPass(JsonProps.Text(p, "name") ?? "", state, vertex, fragment, sets.ToArray(), defines);
    }

    /// <summary>
    /// A name has 1 to 64 characters, starts with an ASCII letter or underscore and goes on with
    /// ASCII letters, digits or underscores. "_FOG2" passes, while "2D" fails on its first
    /// character and "A B" on the space.
    /// </summary>
    private static bool Identifier(string s) =>
        !string.IsNullOrEmpty(s) && s.Length <= 64 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static string Source(string reference, string stage, Dictionary<string, string> sources, Func<string, Type, Object> resolve, string shaderName)
    {
        if (string.IsNullOrEmpty(reference)) throw new FormatException("a pass names no " + stage + " source");
        // The key is the reference alone, not the stage, so one asset named for both stages gives
        // both the same text. Entries found here have already passed the checks below.
        if (sources.TryGetValue(reference, out string known)) return known;
        // A null resolve, a result that is not a TextAsset and an asset that is no longer alive
        // end in the same error.
        if (resolve?.Invoke(reference, typeof(TextAsset)) is not TextAsset text || !Object.Alive(text))
        {
            throw new FormatException("the " + stage + " source " + reference + " of " + shaderName + " is missing");
        }
        byte[] bytes = text.bytes;
        // The limit counts bytes, not characters, and is tested before the text is read.
        if (bytes.Length > MaxSourceBytes) throw new FormatException("the " + stage + " source " + reference + " is larger than 1 MiB");
        string source = text.text;
        // The marker may stand anywhere in the text, so comments ahead of it are accepted.
        if (source.IndexOf("#version", StringComparison.Ordinal) < 0) throw new FormatException("the " + stage + " source " + reference + " has no #version line");
        sources[reference] = source;
        return source;
    }

    private static BlendFactor Factor(JsonElement e)
    {
        string f = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        // Names compare with case. TryParse also accepts digits, so IsDefined is needed to turn
        // away a number that belongs to no factor. An element that is not a string leaves f null
        // and throws too.
        return f != null && Enum.TryParse(f, false, out BlendFactor b) && Enum.IsDefined(b) ? b : throw new FormatException("unknown blend factor " + f);
    }
}
