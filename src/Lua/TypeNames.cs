/*
 * Builds a readable type name by recursing through generic arguments, so a list of int gives
 * "System.Collections.Generic.List<System.Int32>".
 */
using System.Text;

namespace Quorvane.Lua;

/// <summary>Type names as messages show them: full names with generic arguments in angle brackets.</summary>
internal static class TypeNames
{
    internal static string Of(Type t)
    {
        if (t == null)
            return "null";
        // FullName is null for a generic parameter, hence the fallback to Name; nested types show
        // a dot for the "+".
        if (!t.IsGenericType)
            return (t.FullName ?? t.Name).Replace('+', '.');
        var sb = new StringBuilder();
        // A closed type's FullName includes its arguments' assembly names; the definition's does
        // not.
        string name = t.GetGenericTypeDefinition().FullName ?? t.Name;
        int tick = name.IndexOf('`');
        sb.Append((tick < 0 ? name : name.Substring(0, tick)).Replace('+', '.'));
        sb.Append('<');
        Type[] args = t.GetGenericArguments();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append(Of(args[i]));
        }
        sb.Append('>');
        return sb.ToString();
    }
}
