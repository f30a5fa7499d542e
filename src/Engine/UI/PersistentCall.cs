using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Quorvane.Engine.UI;

/// <summary>
/// A call a UI event makes because its template says so: a method by name on a target with a
/// constant argument (or the event's own). Only public instance methods declared on script
/// behaviour classes, with no parameter or one of a simple type (or, for the object mode, an engine
/// object), can be reached, since templates come from downloaded bundles. A target that is a scene
/// object calls every script behaviour on it that has such a method.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Candidates = new();

    /// <summary>The component (or scene object) whose method is called.</summary>
    public Object target;

    public string methodName = string.Empty;

    public PersistentCallMode mode = PersistentCallMode.Void;

    public int intArgument;

    public float floatArgument;

    public string stringArgument = string.Empty;

    public bool boolArgument;

    public Object objectArgument;

    /// <summary>True when a method of the target can take this call (for a scene object: of any of its behaviours).</summary>
    public bool IsResolvable()
    {
        if (target is null || !Object.Alive(target) || string.IsNullOrEmpty(methodName)) return false;
        if (target is ScriptBehaviour b) return Pick(b.GetType(), DynamicProbe(), out _) != null;
        if (target is SceneObject o)
        {
            foreach (Component c in o.m_components)
            {
                if (c is ScriptBehaviour sb && !sb.IsDestroyedInternal && Pick(sb.GetType(), DynamicProbe(), out _) != null) return true;
            }
        }
        return false;
    }

    // A dynamic call cannot be checked before the event runs: any one-parameter method will do then.
    private object DynamicProbe() => mode == PersistentCallMode.Dynamic ? DynamicAny.Value : null;

    /// <summary>Runs the call; failures of the method are logged.</summary>
    internal void Invoke(object dynamicArgument, bool hasDynamic)
    {
        Object t = target;
        if (t is null || !Object.Alive(t) || string.IsNullOrEmpty(methodName)) return;
        if (mode == PersistentCallMode.Dynamic && !hasDynamic) return;
        if (t is ScriptBehaviour b)
        {
            Call(b, dynamicArgument);
        }
        else if (t is SceneObject o)
        {
            Component[] components = o.m_components.ToArray();
            foreach (Component c in components)
            {
                if (c is ScriptBehaviour sb && !sb.IsDestroyedInternal) Call(sb, dynamicArgument);
            }
        }
    }

    private void Call(ScriptBehaviour b, object dynamicArgument)
    {
        MethodInfo m = Pick(b.GetType(), dynamicArgument, out object argument);
        if (m == null) return;
        try
        {
            m.Invoke(b, m.GetParameters().Length == 0 ? null : new[] { argument });
        }
        catch (TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e, b);
        }
    }

    /// <summary>The method this call reaches on a behaviour of that type, with the argument to give it.</summary>
    private MethodInfo Pick(Type type, object dynamicArgument, out object argument)
    {
        argument = null;
        MethodInfo[] all = Candidates.GetOrAdd((type, methodName), static key => FindCandidates(key.Item1, key.Item2));
        if (mode == PersistentCallMode.Void)
        {
            return Array.Find(all, m => m.GetParameters().Length == 0);
        }
        object value = mode switch
        {
            PersistentCallMode.Int => intArgument,
            PersistentCallMode.Float => floatArgument,
            PersistentCallMode.String => stringArgument ?? string.Empty,
            PersistentCallMode.Bool => boolArgument,
            PersistentCallMode.Object => Object.Alive(objectArgument) ? objectArgument : null,
            _ => dynamicArgument,
        };
        // The parameter of the value's own type first, then any that takes it.
        foreach (MethodInfo m in all)
        {
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length == 1 && value != null && ps[0].ParameterType == value.GetType())
            {
                argument = value;
                return m;
            }
        }
        foreach (MethodInfo m in all)
        {
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length == 1 && TryConvert(value, ps[0].ParameterType, out argument)) return m;
        }
        return null;
    }

    private bool TryConvert(object value, Type target, out object result)
    {
        result = null;
        if (ReferenceEquals(value, DynamicAny.Value))
        {
            return true;
        }
        bool engineObject = typeof(Object).IsAssignableFrom(target);
        if (mode == PersistentCallMode.Object)
        {
            if (!engineObject || (value != null && !target.IsInstanceOfType(value))) return false;
            result = value;
            return true;
        }
        if (engineObject || value == null) return false;
        if (target.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        try
        {
            if (target.IsEnum)
            {
                if (value is string s) result = Enum.Parse(target, s, true);
                else result = Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return true;
            }
            if (value is IConvertible)
            {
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

    private static MethodInfo[] FindCandidates(Type type, string name)
    {
        var found = new List<MethodInfo>();
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            Type declaring = m.DeclaringType;
            if (declaring == null || !declaring.IsSubclassOf(typeof(ScriptBehaviour))) continue;
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length > 1) continue;
            if (ps.Length == 1)
            {
                Type p = ps[0].ParameterType;
                if (p.IsByRef || !(MessageDispatcher.IsSimpleType(p) || typeof(Object).IsAssignableFrom(p))) continue;
            }
            found.Add(m);
        }
        return found.ToArray();
    }

    // Stands for "the event's argument, whatever it will be" when checking a dynamic call at load time.
    private sealed class DynamicAny
    {
        public static readonly DynamicAny Value = new();
    }
}
