/*
 * Builds a live Material from stored JSON bytes, or returns null with an error text. ToMaterial
 * parses the bytes and finds the shader first, since the material cannot be made without one. It
 * then applies the render queue, the keywords and the properties, the last through Apply, one
 * entry at a time. Once the material exists, failures leave through Fail, which destroys the
 * half-filled object. A texture that cannot be resolved is the exception: it is only logged, and
 * the material still loads.
 */
using System.Text.Json;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Assets;

/// <summary>
/// The stored form of a material (".mat.json"): the name of its shader, an optional render queue,
/// its keywords and its property values by name: a number (a float), four numbers (a colour when
/// the shader declares the property a colour, else a vector; "&lt;tex&gt;_ST" holds a texture's scale
/// and offset) or a text (a reference to a texture).
/// </summary>
internal static class StoredMaterial
{
    /// <summary>
    /// Counts JSON entries, so a name given twice counts twice: 256 entries pass and the 257th
    /// fails the load.
    /// </summary>
    private const int MaxProperties = 256;

    /// <summary>A material from stored bytes; null with an error text when they are not a valid material.</summary>
    public static Material ToMaterial(byte[] json, string name, Func<string, Type, Object> resolve, out string error)
    {
        JsonDocument doc;
        try
        {
            // The form needs three levels (root, "properties", a list of four numbers). Nesting
            // beyond eight makes Parse throw a JsonException, which is reported like any other
            // syntax error.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            error = "bad material data: " + e.Message;
            return null;
        }

        // The JsonElements read below are views into the document and cannot be used once it is
        // disposed, so the whole build stays inside this block.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "bad material data: not a JSON object";
                return null;
            }

            string shaderName = JsonProps.Text(root, "shader");
            if (string.IsNullOrEmpty(shaderName))
            {
                error = "bad material data: it names no shader";
                return null;
            }

            // A shader known by name, else a shader asset the reference names (in this bundle or "bundle:asset").
            Shader shader = Shader.Find(shaderName, false) ?? resolve?.Invoke(shaderName, typeof(Shader)) as Shader;
            // Also reached when the reference resolves to something that is not a shader, as the
            // cast then gives null. Up to here no material exists, so a plain return is enough.
            if (shader is null)
            {
                error = "its shader " + shaderName + " is not known";
                return null;
            }

            var material = new Material(shader) { name = name };
            if (root.TryGetProperty("renderQueue", out JsonElement queue))
            {
                // Both ends are included. TryGetInt32 refuses fractions, so 2450 is accepted and
                // 2450.5 fails. Without this entry the new material's own queue stays.
                if (queue.ValueKind != JsonValueKind.Number || !queue.TryGetInt32(out int q) || q < -1 || q > 5000)
                {
                    return Fail(material, "bad material data: the render queue is not a whole number from -1 to 5000", out error);
                }

                material.renderQueue = q;
            }

            if (root.TryGetProperty("keywords", out JsonElement keywords))
            {
                if (keywords.ValueKind != JsonValueKind.Array || keywords.GetArrayLength() > 64)
                {
                    return Fail(material, "bad material data: \"keywords\" is not a list of at most 64 names", out error);
                }

                foreach (JsonElement k in keywords.EnumerateArray())
                {
                    // Keywords are enabled as they are read, so a bad one may follow some already
                    // set; Fail discards the material with them.
                    if (k.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(k.GetString()))
                    {
                        return Fail(material, "bad material data: a keyword is not a name", out error);
                    }

                    material.EnableKeyword(k.GetString());
                }
            }

            if (root.TryGetProperty("properties", out JsonElement props))
            {
                if (props.ValueKind != JsonValueKind.Object)
                {
                    return Fail(material, "bad material data: \"properties\" is not an object", out error);
                }

                int count = 0;
                foreach (JsonProperty p in props.EnumerateObject())
                {
                    if (++count > MaxProperties)
                    {
                        return Fail(material, "bad material data: more than " + MaxProperties + " properties", out error);
                    }

                    if (!Apply(material, shader, p, resolve, out error))
                    {
                        // Passing error both by value and as out is fine here: the text is copied
                        // as the message argument before Fail assigns the variable.
                        return Fail(material, error, out error);
                    }
                }
            }

            error = null;
            return material;
        }
    }

    /// <summary>
    /// Sets one property, choosing the setter by the JSON kind. False means the value is malformed
    /// and fails the whole load.
    /// </summary>
    private static bool Apply(Material m, Shader shader, JsonProperty p, Func<string, Type, Object> resolve, out string error)
    {
        error = null;
        int id = Shader.PropertyToID(p.Name);
        JsonElement v = p.Value;
        switch (v.ValueKind)
        {
            // An overflowing number such as 1e999 does not pass this guard and ends in the default
            // case, as does a list with other than four elements.
            case JsonValueKind.Number when v.TryGetDouble(out double d) && double.IsFinite(d):
                m.SetFloat(id, (float)d);
                return true;
            case JsonValueKind.Array when v.GetArrayLength() == 4:
            {
                Span<float> f = stackalloc float[4];
                int i = 0;
                foreach (JsonElement item in v.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double x) || !double.IsFinite(x))
                    {
                        error = "bad material data: " + p.Name + " is not four numbers";
                        return false;
                    }

                    f[i++] = (float)x;
                }

                // The numbers alone cannot tell a colour from a vector, so the shader's
                // declaration decides. When the shader does not declare the property, only the
                // name "_Color" counts as a colour: an undeclared "_Tint" of [1,0,0,1] is set as a
                // vector.
                ShaderProperty? declared = shader.Property(id);
                if (declared?.Kind == ShaderPropertyKind.Color || (declared is null && p.Name == "_Color"))
                {
                    m.SetColor(id, new Color(f[0], f[1], f[2], f[3]));
                }
                else
                {
                    m.SetVector(id, new Vector4(f[0], f[1], f[2], f[3]));
                }

                return true;
            }
            case JsonValueKind.String:
            {
                string reference = v.GetString();
                // A missing resolver, an unknown reference, an asset of another type and a
                // destroyed texture all end in the warning, leaving the property unset.
                if (resolve?.Invoke(reference, typeof(Texture2D)) is Texture2D t && Object.Alive(t))
                {
                    m.SetTexture(id, t);
                }
                else
                {
                    Debug.LogWarning("Material " + m.name + ": the texture " + reference + " of " + p.Name + " is missing");
                }

                return true;
            }
            default:
                error = "bad material data: " + p.Name + " is neither a number, four numbers nor a texture reference";
                return false;
        }
    }

    /// <summary>
    /// Needed for failures after the material is created, because the caller gets null and could
    /// not destroy it. The null result lets callers return this call directly.
    /// </summary>
    private static Material Fail(Material m, string message, out string error)
    {
        Object.DestroyNow(m);
        error = message;
        return null;
    }
}
