using System.Collections;

namespace Quorvane.Engine.Tweening;

/// <summary>
/// The settings of a value tween: the typed form of the parameter table that
/// <see cref="Tweens.ValueTo(SceneObject, Hashtable)"/> takes.
/// </summary>
public sealed class TweenArgs
{
    public float from;
    public float to = 1f;
    /// <summary>Seconds of one cycle.</summary>
    public float time = 1f;
    /// <summary>Seconds before the first cycle.</summary>
    public float delay;
    public TweenLoopType looptype = TweenLoopType.none;
    public EaseType easetype = EaseType.linear;
    /// <summary>Called once, when the delay is over.</summary>
    public Action<object> onstart;
    /// <summary>Called every frame with the eased value; the last call of a cycle has the cycle's end value exactly.</summary>
    public Action<float> onupdate;
    /// <summary>Called at the end of every cycle.</summary>
    public Action<object> oncomplete;
    /// <summary>True to run on unscaled time.</summary>
    public bool ignoretimescale;
    /// <summary>A name by which <see cref="Tweens.Stop(SceneObject, string)"/> finds the tween.</summary>
    public string name;

    /// <summary>
    /// The settings a parameter table names; keys are matched without regard to case, numbers may be
    /// of any numeric type, and the loop and ease types may be numbers, enum values or their names.
    /// A callback may be a delegate of any shape that can take the call's value (or none), the
    /// scripts' loose <c>Func&lt;object[], object&gt;</c> among them.
    /// </summary>
    /// <exception cref="ArgumentException">A value of the wrong kind, with the key in the message.</exception>
    public static TweenArgs FromTable(IDictionary table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var args = new TweenArgs();
        foreach (DictionaryEntry entry in table)
        {
            if (entry.Key is not string key) continue;
            object v = entry.Value;
            switch (key.ToLowerInvariant())
            {
                case "from": args.from = Number(key, v); break;
                case "to": args.to = Number(key, v); break;
                case "time": args.time = Number(key, v); break;
                case "delay": args.delay = Number(key, v); break;
                case "looptype": args.looptype = Enum<TweenLoopType>(key, v); break;
                case "easetype": args.easetype = Enum<EaseType>(key, v); break;
                case "onstart": args.onstart = Signal(key, v); break;
                case "onupdate": args.onupdate = Update(key, v); break;
                case "oncomplete": args.oncomplete = Signal(key, v); break;
                case "ignoretimescale": args.ignoretimescale = v is bool b ? b : throw Wrong(key, v); break;
                case "name": args.name = Name(key, v); break;
            }
        }
        return args;
    }

    private static float Number(string key, object v) => v switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        short s => s,
        byte b => b,
        decimal m => (float)m,
        _ => throw Wrong(key, v),
    };

    private static T Enum<T>(string key, object v) where T : struct, Enum
    {
        T value;
        switch (v)
        {
            case T e:
                value = e;
                break;
            case string s when System.Enum.TryParse(s, true, out T parsed):
                value = parsed;
                break;
            case string:
                throw Wrong(key, v);
            case Enum other:
                value = (T)System.Enum.ToObject(typeof(T), Convert.ToInt32(other, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                float f = Number(key, v);
                if (f != MathF.Floor(f)) throw Wrong(key, v);
                value = (T)System.Enum.ToObject(typeof(T), (int)f);
                break;
        }
        return System.Enum.IsDefined(value) ? value : throw Wrong(key, v);
    }

    private static Action<object> Signal(string key, object v) => v switch
    {
        null => null,
        Action<object> a => a,
        Delegate d => TweenCallback.Adapt(d, null) is TweenCallback c ? c.Signal : throw Wrong(key, v),
        _ => throw Wrong(key, v),
    };

    private static Action<float> Update(string key, object v) => v switch
    {
        null => null,
        Action<float> a => a,
        Delegate d => TweenCallback.Adapt(d, typeof(float)) is TweenCallback c ? c.Update : throw Wrong(key, v),
        _ => throw Wrong(key, v),
    };

    private static string Name(string key, object v) => v switch
    {
        null => null,
        string s => s,
        float or double or int or long => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture),
        _ => throw Wrong(key, v),
    };

    private static ArgumentException Wrong(string key, object v) =>
        new("tween parameter \"" + key + "\" cannot take " + Describe(v));

    private static string Describe(object v) => v switch
    {
        null => "nothing",
        string s => "the text \"" + (s.Length > 40 ? s[..40] + "..." : s) + "\"",
        bool b => b ? "true" : "false",
        float or double or int or long or short or byte or decimal => "the number " + Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture),
        Delegate => "a function",
        _ => "a value of type " + v.GetType().Name,
    };
}
