/*
 * Mutates JSON by editing its parsed tree. Edit changes one random node at a time and, where an
 * odd value or name is wanted, puts in a marker string and notes the odd text in a list. Once the
 * tree is written out, Mutate swaps each marker for the text at the same index. All choices come
 * from seeded generators, so the same seed and the same calls give the same inputs.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>
/// Mutations that keep a JSON text well-formed most of the time, so that they reach past the parser into
/// the readers: a value or a member name swapped for an odd one (a lone surrogate escape, a number past
/// every width, a number given as text, the wrong kind), a member dropped, an item repeated. A third of
/// the rounds use the byte mutator instead.
/// </summary>
internal sealed class JsonMutator
{
    /// <summary>
    /// Raw JSON text, quotes included, spliced in after serialising, since the tree would not carry
    /// things like a lone surrogate escape through unchanged.
    /// </summary>
    private static readonly string[] OddValues =
    {
        "\"\\ud800\"", "\"a\\udc00b\"", "\"\\udfff\\ud800\"", "\"1\"", "\"-1\"", "\"1.5\"", "\"true\"", "\"\"", "\"NaN\"", "\"Infinity\"",
        "1e39", "-1e39", "1e400", "1e-50", "-0", "0", "-1", "2147483648", "-2147483649", "4294967296", "18446744073709551616",
        "9223372036854775808", "3.4028236e38", "0.5", "true", "false", "null", "[]", "{}", "[1]", "[\"1\"]", "{\"\\ud800\":1}",
        "[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]", "\"" + new string('x', 5000) + "\"", "\"..\\/..\\/x\"", "\"\\u0000\"",
    };

    /// <summary>
    /// Unlike the values, these have no quotes; Edit adds them.
    /// </summary>
    private static readonly string[] OddNames = { "\\ud800", "a\\udc00", "", "$ref", "$type", "\\u0000" };

    private readonly Random rng;
    private readonly Mutator bytes;

    public JsonMutator(int seed)
    {
        rng = new Random(seed);
        // The seed is offset by one so that the byte mutator does not repeat this generator's
        // sequence.
        bytes = new Mutator(seed + 1, Mutator.JsonTokens);
    }

    /// <summary>
    /// FuzzRun picks seed inputs from this same generator, so an extra draw anywhere shifts all
    /// later rounds.
    /// </summary>
    public Random Random => rng;

    public byte[] Mutate(byte[] json)
    {
        if (rng.Next(3) == 0)
        {
            return bytes.Mutate(json);
        }
        JsonNode root;
        try
        {
            // The text "null" parses to a null root, which skips the edits and is written back as
            // "null".
            root = JsonNode.Parse(json);
        }
        catch (System.Text.Json.JsonException)
        {
            return bytes.Mutate(json);
        }
        var odd = new List<string>();
        int edits = 1 + rng.Next(3);
        for (int e = 0; e < edits && root != null; e++)
        {
            root = Edit(root, odd);
        }
        string text = root?.ToJsonString() ?? "null";
        for (int i = 0; i < odd.Count; i++)
        {
            // Matches the marker with its quotes, so it works for values and member names alike. A
            // marker that a later edit dropped is not found, and one that was repeated is replaced
            // in each copy. The closing @@ keeps marker 1 from matching inside marker 10.
            text = text.Replace("\"" + Marker(i) + "\"", odd[i], StringComparison.Ordinal);
        }
        return Encoding.UTF8.GetBytes(text);
    }

    private static string Marker(int i) => "@@odd" + i + "@@";

    private JsonNode Edit(JsonNode root, List<string> odd)
    {
        var all = new List<JsonNode> { root };
        Collect(root, all);
        JsonNode target = all[rng.Next(all.Count)];
        int kind = rng.Next(5);
        // Two kinds in five replace a value. The root has no parent to edit it in, so it is
        // replaced whatever the kind, and the marker becomes the new root.
        if (kind <= 1 || target.Parent == null)
        {
            // Replace a value.
            odd.Add(OddValues[rng.Next(OddValues.Length)]);
            JsonNode marker = JsonValue.Create(Marker(odd.Count - 1));
            return target.Parent == null ? marker : Replace(target, marker);
        }
        switch (target.Parent)
        {
            case JsonObject obj when kind == 2:
            {
                // Rename a member.
                string name = target.GetPropertyName();
                odd.Add("\"" + OddNames[rng.Next(OddNames.Length)] + "\"");
                // The node must leave its parent before it is attached again, because a JsonNode
                // that has a parent cannot be added. The renamed member ends up last.
                obj.Remove(name);
                if (!obj.ContainsKey(Marker(odd.Count - 1)))
                {
                    obj[Marker(odd.Count - 1)] = target;
                }
                break;
            }
            case JsonObject obj when kind == 3:
                obj.Remove(target.GetPropertyName());
                break;
            case JsonArray arr:
                if (kind == 3)
                {
                    arr.Remove(target);
                }
                else
                {
                    // Kinds 2 and 4 repeat the item. It is cloned because the original still
                    // belongs to the array.
                    arr.Add(target.DeepClone());
                }
                break;
            // Reached for an object member with kind 4, which also replaces the value.
            default:
                odd.Add(OddValues[rng.Next(OddValues.Length)]);
                Replace(target, JsonValue.Create(Marker(odd.Count - 1)));
                break;
        }
        return root;
    }

    private static JsonNode Replace(JsonNode target, JsonNode with)
    {
        // Taken before the swap: afterwards target is detached, and its Root would be target
        // itself.
        JsonNode root = target.Root;
        switch (target.Parent)
        {
            case JsonObject obj:
                obj[target.GetPropertyName()] = with;
                break;
            case JsonArray arr:
                arr[arr.IndexOf(target)] = with;
                break;
        }
        return root;
    }

    /// <summary>
    /// Adds the descendants but not the node itself, which Edit has already put in. A JSON null is
    /// a null reference here, with no parent to edit it through, so it is skipped.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> all)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (KeyValuePair<string, JsonNode> p in obj)
                {
                    if (p.Value != null)
                    {
                        all.Add(p.Value);
                        Collect(p.Value, all);
                    }
                }
                break;
            case JsonArray arr:
                foreach (JsonNode item in arr)
                {
                    if (item != null)
                    {
                        all.Add(item);
                        Collect(item, all);
                    }
                }
                break;
        }
    }
}
