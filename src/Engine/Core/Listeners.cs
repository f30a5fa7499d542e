using System.Reflection;
using Quorvane.Engine.UI;

namespace Quorvane.Engine;

/// <summary>
/// What stores of listeners report: a listener taken, a listener let go. UI events, the host's
/// buses and the delegate fields the scripts set report here; a destroyed component lets go of the
/// listeners in its delegate fields and UI events. Targets other than <see cref="IListenerTarget"/>
/// are not told. Main thread.
/// </summary>
public static class Listeners
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<Type, FieldInfo[]> Plans = new();
    private static readonly Stack<List<object>> Spare = new();

    /// <summary>Reports that a store took <paramref name="listener"/> (each target of a combined delegate once).</summary>
    public static void Added(Delegate listener)
    {
        if (listener == null) return;
        if (listener.HasSingleTarget)
        {
            (listener.Target as IListenerTarget)?.ListenerAdded();
            return;
        }
        foreach (Delegate d in listener.GetInvocationList()) (d.Target as IListenerTarget)?.ListenerAdded();
    }

    /// <summary>Reports that a store let go of <paramref name="listener"/> (each target of a combined delegate once).</summary>
    public static void Removed(Delegate listener)
    {
        if (listener == null) return;
        if (listener.HasSingleTarget)
        {
            (listener.Target as IListenerTarget)?.ListenerRemoved();
            return;
        }
        foreach (Delegate d in listener.GetInvocationList()) (d.Target as IListenerTarget)?.ListenerRemoved();
    }

    /// <summary>
    /// Before a component's OnDestroy: the listeners it holds in delegate fields and in UI events
    /// (its own, and those of the entries of its lists), or null when it holds none. OnDestroy may
    /// clear them; <see cref="LetGo"/> after it reports them all.
    /// </summary>
    internal static List<object> Collect(Component c)
    {
        FieldInfo[] plan = PlanOf(c.GetType());
        if (plan.Length == 0) return null;
        List<object> held = Spare.Count > 0 ? Spare.Pop() : new List<object>();
        CollectFields(c, plan, held, 0);
        if (held.Count > 0) return held;
        Spare.Push(held);
        return null;
    }

    /// <summary>Reports the listeners collected by <see cref="Collect"/> as let go; UI events drop their run-time listeners.</summary>
    internal static void LetGo(List<object> held)
    {
        if (held == null) return;
        try
        {
            foreach (object o in held)
            {
                if (o is Delegate d) Removed(d);
                else if (o is UIEventBase e) e.DropListeners();
            }
        }
        finally
        {
            held.Clear();
            Spare.Push(held);
        }
    }

    private static void CollectFields(object owner, FieldInfo[] plan, List<object> held, int depth)
    {
        foreach (FieldInfo f in plan)
        {
            object value = f.GetValue(owner);
            switch (value)
            {
                case null:
                    break;
                case Delegate or UIEventBase:
                    held.Add(value);
                    break;
                case System.Collections.IList list when depth == 0:
                    foreach (object item in list)
                    {
                        if (item is UIEventBase e) held.Add(e);
                        else if (item != null && item is not Object) CollectFields(item, PlanOf(item.GetType()), held, depth + 1);
                    }
                    break;
            }
        }
    }

    // Fields that can hold listeners: delegates, UI events, and lists or arrays of plain entries
    // that hold them (an event trigger's entries).
    private static FieldInfo[] PlanOf(Type type)
    {
        if (Plans.TryGetValue(type, out FieldInfo[] plan)) return plan;
        var found = new List<FieldInfo>();
        for (Type t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(Fields))
            {
                if (HoldsListeners(f.FieldType, true)) found.Add(f);
            }
        }
        plan = found.ToArray();
        Plans[type] = plan;
        return plan;
    }

    private static bool HoldsListeners(Type t, bool allowLists)
    {
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(UIEventBase).IsAssignableFrom(t)) return true;
        if (!allowLists) return false;
        Type element = t.IsArray ? t.GetElementType()
            : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        if (element == null || element.IsValueType || typeof(Object).IsAssignableFrom(element)) return false;
        if (typeof(UIEventBase).IsAssignableFrom(element)) return true;
        for (Type x = element; x != null && x != typeof(object); x = x.BaseType)
        {
            foreach (FieldInfo f in x.GetFields(Fields))
            {
                if (HoldsListeners(f.FieldType, false)) return true;
            }
        }
        return false;
    }
}
