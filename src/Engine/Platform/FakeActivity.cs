/*
 * Answers calls by method name from a table of handlers, which AndroidObject reaches through
 * Invoke. Defaults fill the table first; LoadAnswers, Set and Remove then change it entry by
 * entry. One lock guards the table and the call record, while handlers run outside it. LoadForHost
 * and Reset replace Current with a new instance, so handles made earlier keep talking to the old
 * one.
 */
using System.Globalization;
using System.Text.Json;

namespace Quorvane.Engine.Platform;

/// <summary>
/// The desktop stand-in for the phone's activity: a table of method name to handler with default
/// answers, overridable from &lt;root&gt;/activity.json ({"method": answer, "method": null removes
/// it}) or by tests. Every call is recorded, answered or not.
/// </summary>
public sealed class FakeActivity
{
    /// <summary>
    /// 1,048,576 bytes; a file of exactly that size is still read.
    /// </summary>
    private const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// Ordinal keys make names case-sensitive: "getIsInner" does not find "GetIsInner".
    /// </summary>
    private readonly Dictionary<string, Func<object[], object>> m_handlers = new(StringComparer.Ordinal);
    private readonly List<ActivityCall> m_calls = new();
    private readonly object m_lock = new();
    /// <summary>
    /// Shared by the two brightness handlers, so a value that was set is read back by the getter.
    /// </summary>
    private float m_brightness = 1f;

    public FakeActivity(bool withDefaults = true)
    {
        if (withDefaults) AddDefaults();
    }

    /// <summary>The activity handed out as the player's "currentActivity".</summary>
    public static FakeActivity Current { get; set; } = new();

    public IReadOnlyList<ActivityCall> Calls
    {
        get { lock (m_lock) return m_calls.ToArray(); }
    }

    public int CallCount(string method)
    {
        lock (m_lock) return m_calls.Count(c => c.Method == method);
    }

    public void ClearCalls()
    {
        lock (m_lock) m_calls.Clear();
    }

    public bool Has(string method)
    {
        lock (m_lock) return m_handlers.ContainsKey(method);
    }

    /// <summary>
    /// Replaces any handler already registered under the name, defaults included.
    /// </summary>
    public void Set(string method, Func<object[], object> handler)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(handler);
        lock (m_lock) m_handlers[method] = handler;
    }

    /// <summary>Answers the method with a constant.</summary>
    public void SetAnswer(string method, object answer) => Set(method, _ => answer);

    public void Remove(string method)
    {
        lock (m_lock) m_handlers.Remove(method);
    }

    private void AddDefaults()
    {
        SetAnswer("getPlatformId", "5827");
        SetAnswer("getChannelId", "250");
        SetAnswer("getGamePkg", "pkg");
        SetAnswer("getPackageName", "com.quorvane.client");
        SetAnswer("getLocalCountry", "CN");
        SetAnswer("getLocalCurrency", "CNY");
        SetAnswer("GetIsInner", "0");
        // An int here still serves Call<string>, because AndroidObject.Convert turns 1 into "1".
        SetAnswer("getVersionCode", 1);
        Set("GetScreenBrightnessN", _ => m_brightness);
        Set("SetScreenBrightnessN", args =>
        {
            // Going through invariant text accepts a float, an int or a string such as "0.5"
            // alike. A missing, null or unparsable argument leaves the brightness as it was.
            if (args.Length > 0 && args[0] != null &&
                float.TryParse(Convert.ToString(args[0], CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out float b))
            {
                m_brightness = b;
            }
            return null;
        });
        SetAnswer("ExtendFunc", "");
        // A null answer still counts as registered: Invoke returns null and Convert yields the
        // default of T, whereas a removed method throws.
        SetAnswer("openApplicationMarket", null);
    }

    /// <summary>Calls a method; throws AndroidCallException("NoSuchMethodError: m") when it is not registered.</summary>
    internal object Invoke(string method, object[] args)
    {
        Func<object[], object> handler;
        lock (m_lock)
        {
            // Recorded before the lookup, so calls that go on to throw are kept too.
            m_calls.Add(new ActivityCall(method, args ?? Array.Empty<object>()));
            // A dictionary rejects a null key, so a null method is looked up as empty text.
            m_handlers.TryGetValue(method ?? "", out handler);
        }
        if (handler == null) throw new AndroidCallException("NoSuchMethodError: " + method);
        // Runs after the lock is released, so a slow handler does not hold up calls from other
        // threads.
        return handler(args ?? Array.Empty<object>());
    }

    /// <summary>Applies an answers file; a missing file changes nothing, a bad one is logged and ignored.</summary>
    public void LoadAnswers(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes) throw new InvalidDataException("file too large");
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 4, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            // The whole text has been parsed by now, so a syntax error leaves the table untouched.
            // Entries apply in file order, and for a repeated name the last one wins.
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Null:
                        Remove(p.Name);
                        break;
                    case JsonValueKind.String:
                        SetAnswer(p.Name, p.Value.GetString());
                        break;
                    case JsonValueKind.Number:
                        // The cast to object keeps the int an int: 7 stays int 7, while 2.5 and
                        // 3000000000 become doubles. Without it both branches would be typed
                        // double.
                        SetAnswer(p.Name, p.Value.TryGetInt32(out int i) ? i : (object)p.Value.GetDouble());
                        break;
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        SetAnswer(p.Name, p.Value.GetBoolean());
                        break;
                    default:
                        // Objects and arrays are answered as their JSON text, for example {"a":1}.
                        SetAnswer(p.Name, p.Value.GetRawText());
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Activity answers " + path + " ignored: " + e.Message);
        }
    }

    internal static void LoadForHost(string path)
    {
        // Starting from a new instance drops the answers and recorded calls of the previous one
        // before the file is applied.
        Current = new FakeActivity();
        Current.LoadAnswers(path);
    }

    internal static void Reset() => Current = new FakeActivity();
}
