using System.Reflection;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Animation;

/// <summary>
/// The properties animation curves can drive, by the type that owns them and a property name:
/// on transforms "localPosition.x|y|z", "localEulerAngles.x|y|z" and "localScale.x|y|z"; on rect
/// transforms "anchoredPosition.x|y" and "sizeDelta.x|y"; on graphics "color.r|g|b|a"; on canvas
/// groups "alpha"; on scene objects "active" (active while the value is not 0); and on behaviours
/// every public float field or settable float property, by its name. A registration for a type
/// serves its subclasses. Main thread.
/// </summary>
public static class AnimatableProperties
{
    private static readonly Dictionary<(Type, string), Action<Object, float>> s_setters = new();
    private static readonly Dictionary<(Type, string), Action<Object, float>> s_found = new();

    static AnimatableProperties()
    {
        Axis<Transform>("localPosition", t => t.localPosition, (t, v) => t.localPosition = v);
        Axis<Transform>("localEulerAngles", t => t.localEulerAngles, (t, v) => t.localEulerAngles = v);
        Axis<Transform>("localScale", t => t.localScale, (t, v) => t.localScale = v);
        Register(typeof(RectTransform), "anchoredPosition.x", (o, v) => { var r = (RectTransform)o; Vector2 p = r.anchoredPosition; p.x = v; r.anchoredPosition = p; });
        Register(typeof(RectTransform), "anchoredPosition.y", (o, v) => { var r = (RectTransform)o; Vector2 p = r.anchoredPosition; p.y = v; r.anchoredPosition = p; });
        Register(typeof(RectTransform), "sizeDelta.x", (o, v) => { var r = (RectTransform)o; Vector2 s = r.sizeDelta; s.x = v; r.sizeDelta = s; });
        Register(typeof(RectTransform), "sizeDelta.y", (o, v) => { var r = (RectTransform)o; Vector2 s = r.sizeDelta; s.y = v; r.sizeDelta = s; });
        Register(typeof(Graphic), "color.r", (o, v) => { var g = (Graphic)o; Color c = g.color; c.r = v; g.color = c; });
        Register(typeof(Graphic), "color.g", (o, v) => { var g = (Graphic)o; Color c = g.color; c.g = v; g.color = c; });
        Register(typeof(Graphic), "color.b", (o, v) => { var g = (Graphic)o; Color c = g.color; c.b = v; g.color = c; });
        Register(typeof(Graphic), "color.a", (o, v) => { var g = (Graphic)o; Color c = g.color; c.a = v; g.color = c; });
        Register(typeof(CanvasGroup), "alpha", (o, v) => ((CanvasGroup)o).alpha = v);
        Register(typeof(SceneObject), "active", (o, v) =>
        {
            var s = (SceneObject)o;
            bool on = v != 0f;
            if (s.activeSelf != on) s.SetActive(on);
        });
    }

    /// <summary>Adds or replaces what setting a property of a type does.</summary>
    public static void Register(Type type, string property, Action<Object, float> apply)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(property);
        ArgumentNullException.ThrowIfNull(apply);
        s_setters[(type, property)] = apply;
        s_found.Clear();
    }

    /// <summary>True when curves can drive that property of that type.</summary>
    public static bool IsAnimatable(Type type, string property) => Find(type, property) != null;

    /// <summary>The setter of a property, from the type, its bases, or a behaviour's float member; null when there is none.</summary>
    internal static Action<Object, float> Find(Type type, string property)
    {
        if (type == null || string.IsNullOrEmpty(property)) return null;
        if (s_found.TryGetValue((type, property), out Action<Object, float> found)) return found;
        for (Type t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (s_setters.TryGetValue((t, property), out found)) break;
        }
        found ??= typeof(Behaviour).IsAssignableFrom(type) ? FloatMember(type, property) : null;
        s_found[(type, property)] = found;
        return found;
    }

    private static Action<Object, float> FloatMember(Type type, string name)
    {
        FieldInfo field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (field != null && field.FieldType == typeof(float) && !field.IsInitOnly) return (o, v) => field.SetValue(o, v);
        PropertyInfo property = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (property != null && property.PropertyType == typeof(float) && property.CanWrite && property.GetIndexParameters().Length == 0)
        {
            return (o, v) => property.SetValue(o, v);
        }
        return null;
    }

    private static void Axis<T>(string name, Func<T, Vector3> get, Action<T, Vector3> set)
        where T : Object
    {
        Register(typeof(T), name + ".x", (o, v) => { var t = (T)o; Vector3 p = get(t); p.x = v; set(t, p); });
        Register(typeof(T), name + ".y", (o, v) => { var t = (T)o; Vector3 p = get(t); p.y = v; set(t, p); });
        Register(typeof(T), name + ".z", (o, v) => { var t = (T)o; Vector3 p = get(t); p.z = v; set(t, p); });
    }
}
