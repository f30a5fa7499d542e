/*
 * Turns a method name and an optional value into calls on an object's behaviours. Send goes
 * through the components, Receivers supplies the cached candidates for each type and name, and
 * TryCall invokes the first one whose parameter TryConvert can fill. At most one overload runs per
 * behaviour, and Send counts behaviours, not methods.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Quorvane.Engine;

/// <summary>
/// Delivers by-name messages. Only public instance methods declared on ScriptBehaviour subclasses,
/// with no parameter or one parameter of a simple type (number, bool, string, enum), can receive
/// them: messages may come from data and from the platform, so nothing else is reachable.
/// </summary>
internal static class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static bool IsSimpleType(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal);

    public static MethodInfo[] Receivers(Type type, string methodName) => Cache.GetOrAdd((type, methodName), static key =>
    {
        var found = new List<MethodInfo>();
        foreach (MethodInfo m in key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
            Type decl = m.DeclaringType;
            // IsSubclassOf is strict, so methods declared on ScriptBehaviour itself or its bases
            // are left out, while a public override in a subclass passes.
            if (decl == null || !decl.IsSubclassOf(typeof(ScriptBehaviour))) continue;
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length > 1 || (ps.Length == 1 && (ps[0].ParameterType.IsByRef || !IsSimpleType(ps[0].ParameterType)))) continue;
            found.Add(m);
        }
        // One parameter first, so a value reaches the overload that takes it.
        found.Sort((a, b) => b.GetParameters().Length.CompareTo(a.GetParameters().Length));
        return found.ToArray();
    });

    /// <summary>Calls the method on every behaviour of the object; returns how many received it.</summary>
    public static int Send(SceneObject o, string methodName, object value)
    {
        if (string.IsNullOrEmpty(methodName) || o.IsDestroyedInternal) return 0;
        int received = 0;
        // Iterates over a copy, because a receiver may add or remove components; those destroyed
        // meanwhile are skipped below.
        Component[] components = o.m_components.ToArray();
        foreach (Component c in components)
        {
            if (c is not ScriptBehaviour b || b.IsDestroyedInternal) continue;
            MethodInfo[] candidates = Receivers(b.GetType(), methodName);
            if (candidates.Length == 0) continue;
            if (TryCall(b, candidates, value)) received++;
        }
        return received;
    }

    /// <summary>
    /// With Hit(int) and Hit() as candidates, "12" calls Hit(12), "abc" fails to convert and falls
    /// back to Hit() without the value, and null calls Hit(0).
    /// </summary>
    private static bool TryCall(ScriptBehaviour b, MethodInfo[] candidates, object value)
    {
        foreach (MethodInfo m in candidates)
        {
            ParameterInfo[] ps = m.GetParameters();
            object[] args;
            if (ps.Length == 0)
            {
                args = null;
            }
            else if (!TryConvert(value, ps[0].ParameterType, out object arg))
            {
                continue;
            }
            else
            {
                args = new[] { arg };
            }
            try
            {
                m.Invoke(b, args);
            }
            catch (TargetInvocationException e)
            {
                // Invoke wraps what the receiver throws, so the inner exception is logged. The
                // message still counts as received and no other overload is tried.
                Debug.LogException(e.InnerException ?? e, b);
            }
            return true;
        }
        return false;
    }

    private static bool TryConvert(object value, Type target, out object result)
    {
        result = null;
        if (value == null)
        {
            // Null becomes the default of a value type, such as 0 or false, and stays null for a
            // string.
            if (target.IsValueType) result = Activator.CreateInstance(target);
            return true;
        }
        if (target.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        try
        {
            if (target.IsEnum)
            {
                // Text matches a member name in any case, or a number. Numeric values are not
                // checked against the defined members, so 7 is accepted even if none has that
                // value.
                result = value is string s ? Enum.Parse(target, s, true) : Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return true;
            }
            if (value is IConvertible)
            {
                // The invariant culture makes "1.5" read the same on every machine. Fractions
                // round to an integer target, with halves going to even (2.5 becomes 2), and 300
                // for a byte overflows and counts as not convertible.
                result = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            return false;
        }
        return false;
    }
}
