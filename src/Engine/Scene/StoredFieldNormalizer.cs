using Quorvane.Engine.Assets;

namespace Quorvane.Engine;

/// <summary>
/// Gives "unset" one meaning for new components, clones and templates alike: a null stored string
/// becomes "", a null stored plain object, list or array becomes an empty instance (nested plain
/// objects too, to a depth of 10 as for stored data).
/// </summary>
internal static class StoredFieldNormalizer
{
    private const int MaxDepth = 10;

    public static void Normalize(object target)
    {
        if (target == null) return;
        Normalize(target, StoredType.Of(target.GetType()), 0);
    }

    private static void Normalize(object target, StoredType plan, int depth)
    {
        if (depth >= MaxDepth) return;
        foreach (StoredMember m in plan.Members)
        {
            StoredType vt = m.ValueType;
            object value = m.GetValue(target);
            switch (vt.Kind)
            {
                case StoredValueKind.String:
                    if (value == null) m.SetValue(target, "");
                    break;
                case StoredValueKind.Array:
                case StoredValueKind.List:
                    if (value == null) m.SetValue(target, vt.CreateEmptyCollection());
                    break;
                case StoredValueKind.Plain:
                    if (vt.Type.IsValueType)
                    {
                        // Structs hold their own nested strings and lists; normalise the boxed copy and store it back.
                        if (value != null && HasReferenceMembers(vt))
                        {
                            Normalize(value, vt, depth + 1);
                            m.SetValue(target, value);
                        }
                        break;
                    }
                    if (value == null)
                    {
                        if (depth + 1 >= MaxDepth) break;
                        value = vt.CreateInstance();
                        m.SetValue(target, value);
                    }
                    Normalize(value, vt, depth + 1);
                    break;
            }
        }
    }

    private static bool HasReferenceMembers(StoredType t)
    {
        foreach (StoredMember m in t.Members)
        {
            if (m.ValueType.Kind is StoredValueKind.String or StoredValueKind.Array or StoredValueKind.List) return true;
            if (m.ValueType.Kind == StoredValueKind.Plain) return true;
        }
        return false;
    }
}
