/*
 * Keeps typed settings in one static dictionary that the getters and setters use directly, so the
 * disk is touched only by Load and Save. Load comes first: it empties the dictionary, sets the
 * file path and reads the entries back, so values set before it are lost. Changes raise a dirty
 * flag, which SaveIfChanged checks before it calls Save to rewrite the whole file. Without a path,
 * before Load or after Reset, settings work in memory only and Save returns at once.
 */
using System.Globalization;
using System.Text.Json;

namespace Quorvane.Engine;

/// <summary>
/// Small key-value settings kept as JSON in &lt;persistent&gt;/settings.json: loaded when the
/// engine starts, written by Save and at quit. A key holds one kind of value; reading it as
/// another kind gives the default. Main thread only.
/// </summary>
public static class StoredSettings
{
    private const string FileName = "settings.json";
    /// <summary>
    /// 16 &lt;&lt; 20 is 16,777,216 bytes; Load compares the file's length with it before reading
    /// the content into memory.
    /// </summary>
    private const long MaxFileBytes = 16 << 20;

    /// <summary>
    /// Values are boxed int, float or non-null string. The getters match the exact boxed type, and
    /// Save casts whatever is neither int nor float to string, so a new kind needs a case in Save,
    /// Storable and Load. Keys are case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, object> s_values = new(StringComparer.Ordinal);
    private static string s_path;
    /// <summary>
    /// True while memory holds changes not yet written; a failed Save leaves it set, so the next
    /// SaveIfChanged tries again.
    /// </summary>
    private static bool s_dirty;

    /// <summary>
    /// The type pattern converts nothing: after SetFloat("a", 1f), GetInt("a", 5) gives 5.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        key != null && s_values.TryGetValue(key, out object v) && v is int i ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        key != null && s_values.TryGetValue(key, out object v) && v is float f ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        key != null && s_values.TryGetValue(key, out object v) && v is string s ? s : defaultValue;

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    /// <summary>
    /// Null becomes "", so the key then exists and GetString returns "" instead of the caller's
    /// default.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, value ?? "");

    /// <summary>
    /// Replaces an earlier value of whatever kind and marks a change even when the value is equal.
    /// A null key throws here, while the readers and DeleteKey tolerate it.
    /// </summary>
    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        s_values[key] = value;
        s_dirty = true;
    }

    public static bool HasKey(string key) => key != null && s_values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (key != null && s_values.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        if (s_values.Count == 0) return;
        s_values.Clear();
        s_dirty = true;
    }

    /// <summary>Writes the settings file now (through a temporary file, so a crash cannot leave half a file).</summary>
    public static void Save()
    {
        if (string.IsNullOrEmpty(s_path)) return;
        try
        {
            string dir = Path.GetDirectoryName(s_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string tmp = s_path + ".tmp";
            // Both usings must end before the move below: disposing the writer flushes its buffer,
            // then disposing the stream closes the file.
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (KeyValuePair<string, object> kv in s_values)
                {
                    // Tested before the entry's object is opened, so a skipped setting leaves no
                    // partial JSON; it stays readable in memory.
                    if (!Storable(kv.Key, kv.Value))
                    {
                        Debug.LogWarning("Setting \"" + kv.Key + "\" has no form in the settings file (a number beyond the float range or a broken text); it is not saved");
                        continue;
                    }
                    w.WriteStartObject(kv.Key);
                    switch (kv.Value)
                    {
                        case int i:
                            // The type tag is needed because a float 1f is written as plain 1,
                            // which Load could not tell from an int.
                            w.WriteString("type", "int");
                            w.WriteNumber("value", i);
                            break;
                        case float f:
                            w.WriteString("type", "float");
                            w.WriteNumber("value", f);
                            break;
                        default:
                            w.WriteString("type", "string");
                            w.WriteString("value", (string)kv.Value);
                            break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            File.Move(tmp, s_path, true);
            // Reached only once the finished file has replaced the old one.
            s_dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Settings could not be saved to " + s_path + ": " + e.Message);
        }
    }

    // JSON holds neither infinities nor lone surrogates; the writer refuses both with an exception.
    private static bool Storable(string key, object value) =>
        Valid(key) && value switch
        {
            float f => float.IsFinite(f),
            string s => Valid(s),
            _ => true,
        };

    private static bool Valid(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // A high surrogate followed by a low one is a valid pair, and the extra i++ steps over
            // its second half. Any other surrogate, such as a high one ending the text, makes the
            // text invalid.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    internal static void SaveIfChanged()
    {
        if (s_dirty) Save();
    }

    /// <summary>Loads the settings of a persistent folder. A damaged file is kept aside as settings.json.bad.</summary>
    internal static void Load(string persistentFolder)
    {
        // Cleared before the path checks, so a missing file or empty folder name gives empty
        // settings, not those of the previous folder.
        s_values.Clear();
        s_dirty = false;
        s_path = string.IsNullOrEmpty(persistentFolder) ? null : Path.Combine(persistentFolder, FileName);
        if (s_path == null || !File.Exists(s_path)) return;
        try
        {
            var info = new FileInfo(s_path);
            // Thrown to reach the catch below, which treats an oversized file like a damaged one.
            if (info.Length > MaxFileBytes) throw new InvalidDataException("file too large");
            using JsonDocument doc = Assets.JsonText.Parse(File.ReadAllBytes(s_path), new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                // An entry that does not fit its type is left out; the others load.
                if (p.Value.ValueKind != JsonValueKind.Object ||
                    !p.Value.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String ||
                    !p.Value.TryGetProperty("value", out JsonElement value))
                {
                    continue;
                }
                // A failed guard matches no case, so an "int" entry holding 1.5 is dropped without
                // a message and is gone from the file after the next Save. For a repeated name the
                // last fitting entry wins.
                switch (type.GetString())
                {
                    case "int" when Assets.JsonText.TryInt32(value, out int i):
                        s_values[p.Name] = i;
                        break;
                    // A number beyond the float range has no value to keep: it could not be written back.
                    case "float" when Assets.JsonText.TryFiniteSingle(value, out float f):
                        s_values[p.Name] = f;
                        break;
                    case "string" when value.ValueKind == JsonValueKind.String:
                        s_values[p.Name] = value.GetString();
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogError("Settings file " + s_path + " is damaged (" + e.Message + "); starting empty and keeping it as " + FileName + ".bad");
            // Drops entries read before the failure too, so a damaged file never loads in part.
            s_values.Clear();
            try
            {
                // Copies over any earlier .bad file and leaves the damaged one in place until a
                // Save replaces it. The inner try keeps a failed copy from escaping Load.
                File.Copy(s_path, s_path + ".bad", true);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("Damaged settings could not be kept: " + copyError.Message);
            }
        }
    }

    internal static void Reset()
    {
        // Discards unsaved changes without writing them, so SaveIfChanged has to run first if they
        // matter.
        s_values.Clear();
        s_path = null;
        s_dirty = false;
    }

    /// <summary>
    /// The invariant culture keeps 0.5 as "0.5" on systems that use a decimal comma.
    /// </summary>
    internal static string Describe() => string.Join(", ", s_values.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, CultureInfo.InvariantCulture)));
}
