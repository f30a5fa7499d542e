using System.Globalization;

namespace Quorvane.Engine.Platform;

/// <summary>A handle to a Java-side object; on the desktop, the fake activity.</summary>
public sealed class AndroidObject : IDisposable
{
    private readonly FakeActivity m_activity;

    internal AndroidObject(FakeActivity activity) => m_activity = activity;

    /// <summary>Calls a method without a result.</summary>
    public void Call(string method, params object[] args) => m_activity.Invoke(method, args);

    /// <summary>Calls a method and converts its answer (invariant culture); throws AndroidCallException when unknown.</summary>
    public T Call<T>(string method, params object[] args) => Convert<T>(m_activity.Invoke(method, args), method);

    internal static T Convert<T>(object value, string method)
    {
        if (value == null) return default;
        if (value is T t) return t;
        try
        {
            if (typeof(T) == typeof(string)) return (T)(object)System.Convert.ToString(value, CultureInfo.InvariantCulture);
            return (T)System.Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new AndroidCallException("ClassCastException: " + method + " answered " + value.GetType().Name + ", not " + typeof(T).Name);
        }
    }

    public void Dispose() { }
}
