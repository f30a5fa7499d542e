/*
 * Holds one layer of device settings, in which null means unset, and merges layers into the
 * profile that DeviceInfo answers from. FromEnvironment finds the file and passes its text to
 * FromJson, which matches keys to the public properties by reflection and converts the values
 * through TryRead and Numbers. DeviceInfo then chains Over calls: options over the file's profile
 * over the machine's. A property's name is therefore also its JSON key, and a new property needs a
 * line in Over and a type that TryRead handles.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Quorvane.Engine;

/// <summary>
/// Device and screen values that tests and desktop runs can set. Every value is optional; unset
/// ones fall through to the next source (engine options, then the JSON file named by
/// QV_DEVICE_PROFILE, then the real machine).
/// </summary>
public sealed class DeviceProfile
{
    public const string EnvironmentVariable = "QV_DEVICE_PROFILE";

    /// <summary>
    /// Filled on first use without a lock; two threads racing here would at most do the same lookup
    /// twice.
    /// </summary>
    private static PropertyInfo[] s_properties;

    // Only the JSON reader and ToString need them: not looked up at every start.
    private static PropertyInfo[] Properties => s_properties ??= typeof(DeviceProfile).GetProperties(BindingFlags.Instance | BindingFlags.Public);

    public string DeviceModel { get; set; }
    public string DeviceName { get; set; }
    public string DeviceUniqueIdentifier { get; set; }
    /// <summary>
    /// When no layer sets it, DeviceInfo derives the answer from the platform: handheld on Android,
    /// desktop elsewhere.
    /// </summary>
    public DeviceType? DeviceType { get; set; }
    public string OperatingSystem { get; set; }
    public string ProcessorType { get; set; }
    /// <summary>
    /// Null, not 0, means unset: a stored 0 wins in Over, and DeviceInfo then answers 0 instead of
    /// asking the runtime for the count.
    /// </summary>
    public int? ProcessorCount { get; set; }
    /// <summary>MHz.</summary>
    public int? ProcessorFrequency { get; set; }
    /// <summary>MB.</summary>
    public int? SystemMemorySize { get; set; }
    public string GraphicsDeviceName { get; set; }
    public string GraphicsDeviceVendor { get; set; }
    public string GraphicsDeviceVersion { get; set; }
    /// <summary>MB.</summary>
    public int? GraphicsMemorySize { get; set; }
    public int? GraphicsShaderLevel { get; set; }
    public bool? SupportsImageEffects { get; set; }
    public bool? SupportsRenderTextures { get; set; }
    public bool? SupportsShadows { get; set; }
    public int? MaxTextureSize { get; set; }
    /// <summary>0..1, or -1 when unknown.</summary>
    public float? BatteryLevel { get; set; }
    /// <summary>
    /// JSON can set this by its own key or through the "screenSize" pair; whichever comes later in
    /// the text wins.
    /// </summary>
    public int? ScreenWidth { get; set; }
    public int? ScreenHeight { get; set; }
    /// <summary>Pixels, bottom-left origin.</summary>
    public Rect? SafeArea { get; set; }
    public ScreenOrientation? Orientation { get; set; }
    public NetworkReachability? Reachability { get; set; }
    /// <summary>
    /// DeviceInfo reads this in Initialize, where an explicit platform argument takes precedence;
    /// ApplyPending rebuilds the profile without reading it again.
    /// </summary>
    public RuntimePlatform? Platform { get; set; }
    /// <summary>Frames per second when targetFrameRate is -1.</summary>
    public int? DefaultFrameRate { get; set; }
    public float? Dpi { get; set; }

    /// <summary>A copy with this profile's values, and the other's where this one has none.</summary>
    public DeviceProfile Over(DeviceProfile lower)
    {
        // Written out: through reflection every property's first read and write compiles an
        // invoker, some milliseconds at start-up.
        if (lower == null) return (DeviceProfile)MemberwiseClone();
        // A property left out here would lose its value in the merge. With a processor count unset
        // in the options, 4 in the file and 16 on the machine, the first Over gives 4 and the
        // second keeps it. The result is a new object, as is the clone for a null lower layer, so
        // DeviceInfo can write the back end's graphics values into it without touching the source
        // profile.
        return new DeviceProfile
        {
            DeviceModel = DeviceModel ?? lower.DeviceModel,
            DeviceName = DeviceName ?? lower.DeviceName,
            DeviceUniqueIdentifier = DeviceUniqueIdentifier ?? lower.DeviceUniqueIdentifier,
            DeviceType = DeviceType ?? lower.DeviceType,
            OperatingSystem = OperatingSystem ?? lower.OperatingSystem,
            ProcessorType = ProcessorType ?? lower.ProcessorType,
            ProcessorCount = ProcessorCount ?? lower.ProcessorCount,
            ProcessorFrequency = ProcessorFrequency ?? lower.ProcessorFrequency,
            SystemMemorySize = SystemMemorySize ?? lower.SystemMemorySize,
            GraphicsDeviceName = GraphicsDeviceName ?? lower.GraphicsDeviceName,
            GraphicsDeviceVendor = GraphicsDeviceVendor ?? lower.GraphicsDeviceVendor,
            GraphicsDeviceVersion = GraphicsDeviceVersion ?? lower.GraphicsDeviceVersion,
            GraphicsMemorySize = GraphicsMemorySize ?? lower.GraphicsMemorySize,
            GraphicsShaderLevel = GraphicsShaderLevel ?? lower.GraphicsShaderLevel,
            SupportsImageEffects = SupportsImageEffects ?? lower.SupportsImageEffects,
            SupportsRenderTextures = SupportsRenderTextures ?? lower.SupportsRenderTextures,
            SupportsShadows = SupportsShadows ?? lower.SupportsShadows,
            MaxTextureSize = MaxTextureSize ?? lower.MaxTextureSize,
            BatteryLevel = BatteryLevel ?? lower.BatteryLevel,
            ScreenWidth = ScreenWidth ?? lower.ScreenWidth,
            ScreenHeight = ScreenHeight ?? lower.ScreenHeight,
            SafeArea = SafeArea ?? lower.SafeArea,
            Orientation = Orientation ?? lower.Orientation,
            Reachability = Reachability ?? lower.Reachability,
            Platform = Platform ?? lower.Platform,
            DefaultFrameRate = DefaultFrameRate ?? lower.DefaultFrameRate,
            Dpi = Dpi ?? lower.Dpi,
        };
    }

    /// <summary>
    /// Reads a profile from JSON: an object whose keys are the property names in any case
    /// ("processorFrequency": 2400, "safeArea": [x, y, w, h], "screenSize": [w, h]). Unknown keys
    /// and bad values are logged and skipped; malformed JSON gives null.
    /// </summary>
    public static DeviceProfile FromJson(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        JsonDocument doc;
        try
        {
            // The options allow comments and trailing commas, which suits a file edited by hand.
            // The depth limit of 8 leaves ample room, as a profile needs only an object with
            // arrays or objects inside it.
            doc = Assets.JsonText.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            Debug.LogError("Device profile is not valid JSON: " + e.Message);
            return null;
        }
        // The elements read from the document's own buffers, so values must be converted before it
        // is disposed.
        using (doc)
        {
            // Enumerating a root that is an array or a number would throw
            // InvalidOperationException, which nothing here catches.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError("Device profile must be a JSON object");
                return null;
            }
            var profile = new DeviceProfile();
            // Keys are applied in text order, so a repeated key overwrites the earlier value,
            // while a bad repeat leaves it standing.
            foreach (JsonProperty jp in doc.RootElement.EnumerateObject())
            {
                // No property has this name, so it must be handled before the lookup or it would
                // be reported as unknown.
                if (string.Equals(jp.Name, "screenSize", StringComparison.OrdinalIgnoreCase))
                {
                    float[] size = Numbers(jp.Value);
                    if (size is { Length: 2 })
                    {
                        // The casts drop fractions: 1920.9 is stored as 1920.
                        profile.ScreenWidth = (int)size[0];
                        profile.ScreenHeight = (int)size[1];
                    }
                    else Debug.LogError("Device profile: screenSize must be [width, height]");
                    continue;
                }
                PropertyInfo p = Array.Find(Properties, x => string.Equals(x.Name, jp.Name, StringComparison.OrdinalIgnoreCase));
                if (p == null)
                {
                    Debug.LogWarning("Device profile: unknown key \"" + jp.Name + "\" ignored");
                    continue;
                }
                // An explicit null counts as leaving the key out: nothing is logged and the value
                // falls through to the lower layer.
                if (jp.Value.ValueKind == JsonValueKind.Null) continue;
                // Nullable types are unwrapped first, since TryRead compares against the plain
                // type: int? arrives as int, while string has no underlying type and is passed as
                // it is.
                if (TryRead(jp.Value, Nullable.GetUnderlyingType(p.PropertyType) ?? p.PropertyType, out object value)) p.SetValue(profile, value);
                else Debug.LogError("Device profile: bad value for \"" + jp.Name + "\"");
            }
            return profile;
        }
    }

    /// <summary>The profile in the file named by QV_DEVICE_PROFILE, or null.</summary>
    public static DeviceProfile FromEnvironment()
    {
        string path = Environment.GetEnvironmentVariable(EnvironmentVariable);
        // Having no variable is an ordinary case, so it is not logged; DeviceInfo puts an empty
        // profile in place of the null.
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            var info = new FileInfo(path);
            // Must come before the size check, because Length throws for a missing file.
            if (!info.Exists)
            {
                Debug.LogError("Device profile file not found: " + path);
                return null;
            }
            // The shift binds before the comparison, so the limit is 1,048,576 bytes, and a file
            // of exactly that size is still read.
            if (info.Length > 1 << 20)
            {
                Debug.LogError("Device profile file is too large: " + path);
                return null;
            }
            return FromJson(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file deleted after the checks also ends up here, as FileNotFoundException is an
            // IOException.
            Debug.LogError("Device profile could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Expects a type already stripped of Nullable and gives the value boxed. False makes the
    /// caller log the key and leave the property unset; a property type without a branch here ends
    /// that way too.
    /// </summary>
    private static bool TryRead(JsonElement e, Type t, out object value)
    {
        value = null;
        try
        {
            if (t == typeof(string))
            {
                if (e.ValueKind != JsonValueKind.String) return false;
                value = e.GetString();
                return true;
            }
            if (t == typeof(int))
            {
                // Reading as a double accepts 2400.0 and 2.4e3 as well as 2400, and 2400.7 becomes
                // 2400. The range is tested before the cast, whose result would be unspecified
                // outside it.
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || d < int.MinValue || d > int.MaxValue) return false;
                value = (int)d;
                return true;
            }
            if (t == typeof(float))
            {
                if (e.ValueKind != JsonValueKind.Number) return false;
                value = (float)e.GetDouble();
                return true;
            }
            if (t == typeof(bool))
            {
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                value = e.GetBoolean();
                return true;
            }
            if (t.IsEnum)
            {
                // Names match in any case. TryParse also accepts digits in a string, such as "99",
                // so IsDefined is needed to refuse undeclared values.
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), true, out object parsed) && Enum.IsDefined(t, parsed))
                {
                    value = parsed;
                    return true;
                }
                // IsDefined throws ArgumentException when the number's type differs from the
                // enum's underlying type, and the catch below does not cover that, so enum
                // properties need int as their base.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && Enum.IsDefined(t, n))
                {
                    value = Enum.ToObject(t, n);
                    return true;
                }
                return false;
            }
            if (t == typeof(Rect))
            {
                float[] r = Numbers(e);
                if (r is { Length: 4 })
                {
                    value = new Rect(r[0], r[1], r[2], r[3]);
                    return true;
                }
                // Numbers gave null for an object, so the second form is tried here. Unlike the
                // top-level keys, these four names must be in lower case.
                if (e.ValueKind == JsonValueKind.Object &&
                    e.TryGetProperty("x", out JsonElement x) && e.TryGetProperty("y", out JsonElement y) &&
                    e.TryGetProperty("width", out JsonElement w) && e.TryGetProperty("height", out JsonElement h))
                {
                    // GetDouble throws InvalidOperationException for a member that is not a
                    // number; the catch below turns that into false.
                    value = new Rect((float)x.GetDouble(), (float)y.GetDouble(), (float)w.GetDouble(), (float)h.GetDouble());
                    return true;
                }
                return false;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            return false;
        }
        return false;
    }

    /// <summary>
    /// One element that is not a number voids the whole array. An empty array gives an empty
    /// result, so callers must check the length.
    /// </summary>
    private static float[] Numbers(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) return null;
        var list = new List<float>();
        foreach (JsonElement x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return null;
            list.Add((float)x.GetDouble());
        }
        return list.ToArray();
    }

    public override string ToString()
    {
        var parts = new List<string>();
        foreach (PropertyInfo p in Properties)
        {
            object v = p.GetValue(this);
            // An unset nullable boxes to null, so only values that are set are listed.
            if (v != null) parts.Add(p.Name + "=" + Convert.ToString(v, CultureInfo.InvariantCulture));
        }
        return string.Join(", ", parts);
    }
}
