/*
 * Turns a Roslyn type symbol into snippets of C# that call LuaCall through a variable named c,
 * which the generated code must have in scope. Unsupported is the gate: a type it gives a reason
 * for has no usable snippet. For an argument, Strict or Loose yields the test and Read the
 * conversion, while TryRead joins both where one call can do it; Push yields the statement for a
 * result. The index is pasted in as text, and LuaCall counts arguments from 1. Nothing is kept
 * between calls.
 */
using Microsoft.CodeAnalysis;

namespace Quorvane.Lua.Generator
{
    /// <summary>How a parameter or result of a given type is checked, read and pushed in generated code.</summary>
    internal static class TypeMapping
    {
        /// <summary>
        /// The fully qualified form starts with "global::", so the name resolves whatever namespace
        /// or usings surround the generated code; built-in types come out as keywords such as int.
        /// </summary>
        internal static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        internal static bool IsFloating(ITypeSymbol t) =>
            t.SpecialType is SpecialType.System_Double or SpecialType.System_Single or SpecialType.System_Decimal;

        /// <summary>
        /// Char and bool are not in the list, so char falls through to the generic snippets, while
        /// bool has its own.
        /// </summary>
        internal static bool IsNumeric(ITypeSymbol t)
        {
            switch (t.SpecialType)
            {
                case SpecialType.System_Double:
                case SpecialType.System_Single:
                case SpecialType.System_Int32:
                case SpecialType.System_Int64:
                case SpecialType.System_Int16:
                case SpecialType.System_UInt16:
                case SpecialType.System_UInt32:
                case SpecialType.System_UInt64:
                case SpecialType.System_Byte:
                case SpecialType.System_SByte:
                case SpecialType.System_Decimal:
                    return true;
                default:
                    return false;
            }
        }

        internal static bool IsEnum(ITypeSymbol t) => t.TypeKind == TypeKind.Enum;

        /// <summary>Why a type cannot cross the boundary, or null when it can.</summary>
        internal static string Unsupported(ITypeSymbol t)
        {
            // Pointers and ref structs cannot serve as type arguments of LuaCall's generic
            // methods, so snippets such as c.Get<T> would not compile for them.
            if (t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer)
                return "pointer types are not supported";
            if (t.IsRefLikeType)
                return "ref struct types are not supported";
            if (t.TypeKind == TypeKind.TypeParameter)
                return "generic type parameters are not supported";
            return null;
        }

        /// <summary>Overload order at equal argument counts: text first, then the rest, numbers after them, object last.</summary>
        internal static int Rank(ITypeSymbol t)
        {
            // Lower ranks come first: overloads taking object, int, bool and string rank 9, 2, 1
            // and 0, so they are ordered string, bool, int, object.
            if (t.SpecialType == SpecialType.System_String)
                return 0;
            if (t.SpecialType == SpecialType.System_Object)
                return 9;
            if (IsNumeric(t) || IsEnum(t))
                return 2;
            return 1;
        }

        /// <summary>A check that reads the argument at once into <paramref name="local"/> (numbers, structs), or null.</summary>
        internal static string TryRead(ITypeSymbol t, string i, string local)
        {
            // These calls accept numeric strings as well as numbers, so they match the Loose test,
            // not the Strict one. The snippet declares the local itself, so its name must be
            // unused in the generated scope.
            switch (t.SpecialType)
            {
                case SpecialType.System_Double: return $"c.TryDouble({i}, out double {local})";
                case SpecialType.System_Single: return $"c.TrySingle({i}, out float {local})";
                case SpecialType.System_Int32: return $"c.TryInt32({i}, out int {local})";
                case SpecialType.System_Int64: return $"c.TryInt64({i}, out long {local})";
            }
            // Reading a struct has no side effects (no references are taken), so it may happen
            // while the checks are made.
            if (t.TypeKind == TypeKind.Struct && t.SpecialType == SpecialType.None && t.OriginalDefinition.SpecialType != SpecialType.System_Nullable_T)
                return $"c.TryGet<{Name(t)}>({i}, out {Name(t)} {local})";
            // Enums, bool, string, decimal, the smaller integers and nullable structs end here;
            // the caller then needs a separate test followed by Read.
            return null;
        }

        /// <summary>A parameter a script table converts to as a Hashtable (see the runtime's converters).</summary>
        internal static bool IsLooseTable(ITypeSymbol t) =>
            t.ToDisplayString() is "System.Collections.Hashtable" or "System.Collections.IDictionary";

        /// <summary>
        /// For choosing among overloads: the string "5" fails c.IsNumber, so it does not select an
        /// int parameter, whereas nil does pass c.IsString.
        /// </summary>
        internal static string Strict(ITypeSymbol t, string i)
        {
            if (IsNumeric(t) || IsEnum(t))
                return $"c.IsNumber({i})";
            if (t.SpecialType == SpecialType.System_Boolean)
                return $"c.IsBool({i})";
            if (t.SpecialType == SpecialType.System_String)
                return $"c.IsString({i})";
            return $"c.Is<{Name(t)}>({i})";
        }

        /// <summary>
        /// For members without overloads: "5" passes c.CanNumber, and nil passes c.CanBool and is
        /// then read as false.
        /// </summary>
        internal static string Loose(ITypeSymbol t, string i)
        {
            if (IsNumeric(t) || IsEnum(t))
                return $"c.CanNumber({i})";
            if (t.SpecialType == SpecialType.System_Boolean)
                return $"c.CanBool({i})";
            if (t.SpecialType == SpecialType.System_String)
                return $"c.CanString({i})";
            return $"c.Can<{Name(t)}>({i})";
        }

        internal static string Read(ITypeSymbol t, string i)
        {
            switch (t.SpecialType)
            {
                case SpecialType.System_Double: return $"c.GetDouble({i})";
                case SpecialType.System_Single: return $"c.GetSingle({i})";
                case SpecialType.System_Int32: return $"c.GetInt32({i})";
                case SpecialType.System_Int64: return $"c.GetInt64({i})";
                case SpecialType.System_Boolean: return $"c.GetBool({i})";
                case SpecialType.System_String: return $"c.GetString({i})";
                // Handled before the general numeric case, which goes through GetInt64 and would
                // cut 1.5 down to 1.
                case SpecialType.System_Decimal: return $"(decimal)c.GetDouble({i})";
            }
            // The remaining integers and enums are read as long, dropping any fraction, then
            // narrowed by the cast: in an unchecked context 300 read as a byte becomes 44.
            if (IsNumeric(t) || IsEnum(t))
                return $"({Name(t)})c.GetInt64({i})";
            return $"c.Get<{Name(t)}>({i})";
        }

        internal static string Push(ITypeSymbol t, string value)
        {
            switch (t.SpecialType)
            {
                case SpecialType.System_Double:
                case SpecialType.System_Single:
                case SpecialType.System_Int32:
                case SpecialType.System_Int64:
                case SpecialType.System_Boolean:
                case SpecialType.System_String:
                    return $"c.Push({value});";
            }
            // The cast selects the Push(double) overload; an uncast byte would bind to the generic
            // Push<T> instead. It applies only to the first operand, so value should be a simple
            // expression such as a local or a call. Integers beyond 2^53 may be rounded.
            if (IsNumeric(t))
                return $"c.Push((double){value});";
            if (IsEnum(t))
                return $"c.Push((long){value});";
            // Omitting the type argument lets the call bind to the byte[] overload, which pushes
            // nil for null, rather than to the generic one.
            if (t is IArrayTypeSymbol a && a.ElementType.SpecialType == SpecialType.System_Byte)
                return $"c.Push({value});";
            return $"c.Push<{Name(t)}>({value});";
        }
    }
}
