/*
 * Decides how a value on the Lua stack becomes a .NET value of a given type, and how to tell
 * beforehand whether it fits. The static constructor of LuaConverter calls LuaConverters.Build,
 * which takes the first matching case for the type and returns a reader with a strict and a loose
 * checker. Readers are private methods found by name through reflection and closed over the type's
 * arguments. Those of arrays, lists and dictionaries hand elements to LuaMarshal.To, while
 * checkers of nested values look up the inner converter only when first run.
 */
using System.Collections;
using System.Reflection;
using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>
/// The index may be relative to the top, as the array reader passes -1 for its elements, so a
/// reader that pushes has to make it absolute first.
/// </summary>
internal delegate T LuaReader<out T>(LuaState state, IntPtr L, int idx);

internal delegate bool LuaChecker(LuaState state, IntPtr L, int idx);

/// <summary>
/// Conversion of a Lua value to T, built once per T: <see cref="Read"/> converts (default when the
/// value does not fit), <see cref="Strict"/> says whether the value fits T exactly (overload
/// choice), <see cref="Loose"/> whether it converts at all (a member without overloads).
/// </summary>
internal static class LuaConverter<T>
{
    internal static readonly LuaReader<T> Read;
    internal static readonly LuaChecker Strict;
    internal static readonly LuaChecker Loose;

    /// <summary>
    /// Runs on the first use of each closed T. An exception from Build surfaces as a
    /// TypeInitializationException, and again at every later use of that T.
    /// </summary>
    static LuaConverter()
    {
        (Delegate read, LuaChecker strict, LuaChecker loose) = LuaConverters.Build(typeof(T));
        Read = (LuaReader<T>)read;
        Strict = strict;
        Loose = loose;
    }
}

/// <summary>Builds the converters of <see cref="LuaConverter{T}"/>.</summary>
internal static unsafe class LuaConverters
{
    /// <summary>
    /// Holds the private and internal static methods only. A reader made public would not be found,
    /// and one sharing its name with another method could be mistaken for it, since lookups take
    /// the first match.
    /// </summary>
    private static readonly MethodInfo[] Methods = typeof(LuaConverters).GetMethods(BindingFlags.NonPublic | BindingFlags.Static);

    /// <summary>
    /// The order of the cases matters because the first match wins. An enum or an int is also a
    /// value type and would be read as a boxed object if that test came earlier; delegates, arrays
    /// and lists would likewise end in the plain object case.
    /// </summary>
    internal static (Delegate, LuaChecker, LuaChecker) Build(Type t)
    {
        // The delegate is typed for the nullable while the reader is closed over the inner type.
        // For int? the strict check takes nil or 5 but not the string "5", which the loose check
        // accepts.
        if (t.IsValueType && Nullable.GetUnderlyingType(t) is Type inner)
            return (Make(t, nameof(ReadNullable), inner), NilOr(Checker(inner, true)), NilOr(Checker(inner, false)));
        if (t.IsEnum)
            return (Make(t, nameof(ReadEnum), t), IsNumber, CanNumber);
        if (IsNumeric(t))
            return (Make(t, nameof(ReadNumeric), t), IsNumber, CanNumber);
        if (t == typeof(bool))
            return (Make(t, nameof(ReadBool)), IsBool, NilOrBool);
        if (t == typeof(string))
            return (Make(t, nameof(ReadString)), IsStringOrNil, CanString);
        if (t == typeof(byte[]))
            return (Make(t, nameof(ReadBytes)), IsStringOrNil, IsStringOrNil);
        if (t == typeof(object))
            return (Make(t, nameof(ReadAny)), Any, Any);
        if (t == typeof(LuaFunction))
            return (Make(t, nameof(ReadFunction)), IsFunctionOrNil, IsFunctionOrNil);
        if (t == typeof(LuaTable))
            return (Make(t, nameof(ReadTable)), IsTableOrNil, IsTableOrNil);
        if (typeof(Delegate).IsAssignableFrom(t))
            return (Make(t, nameof(ReadDelegate), t), (s, L, i) => IsDelegate(s, L, i, t), (s, L, i) => IsDelegate(s, L, i, t));
        // Arrays of higher rank fall through to the last case and are taken only as host objects.
        if (t.IsArray && t.GetArrayRank() == 1)
            return (Make(t, nameof(ReadArray), t.GetElementType()), TableOf(t.GetElementType()), IsTableOrNil);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return (Make(t, nameof(ReadList), t.GetGenericArguments()), HostListOr(t, TableOf(t.GetGenericArguments()[0])), HostListOr(t, IsTableOrNil));
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return (Make(t, nameof(ReadDictionary), t.GetGenericArguments()), IsTableOrNil, IsTableOrNil);
        if (t == typeof(Hashtable) || t == typeof(IDictionary))
            return (Make(t, nameof(ReadLooseTable), t), (s, L, i) => IsLooseTable(s, L, i, t), (s, L, i) => IsLooseTable(s, L, i, t));
        // The type must match exactly, and a null object fails both checks because a struct cannot
        // hold it.
        if (t.IsValueType)
            return (Make(t, nameof(ReadBoxed), t), (s, L, i) => s.Objects.ToObject(L, i) != null && s.Objects.ToObject(L, i).GetType() == t, (s, L, i) => s.Objects.ToObject(L, i)?.GetType() == t);
        return (Make(t, nameof(ReadObject), t), (s, L, i) => IsObject(s, L, i, t), (s, L, i) => IsObject(s, L, i, t));
    }

    /// <summary>
    /// The check of a value nested in another (an element of a list or array, the value of a
    /// nullable) as a bound call makes it of an argument: a registered value type is a table, asked
    /// at the time of the check since value types may be registered after the checker is built.
    /// </summary>
    internal static LuaChecker Checker(Type t, bool strict) =>
        (LuaChecker)Methods.First(x => x.Name == nameof(Fits)).MakeGenericMethod(t).Invoke(null, new object[] { strict });

    /// <summary>
    /// The inner converter is fetched at the first check and kept in the closure, so building the
    /// converter of int? does not also run the static constructor for int.
    /// </summary>
    private static LuaChecker Fits<T>(bool strict)
    {
        LuaChecker own = null;
        return (s, L, i) =>
        {
            // Asked at each call, ahead of the cached checker, so that a later registration still
            // takes effect. Nil fails here; a nullable has already let it through in NilOr.
            if (typeof(T).IsValueType && LuaValueType<T>.IsRegistered)
                return LuaNative.lua_type(L, i) == LuaNative.LUA_TTABLE;
            own ??= strict ? LuaConverter<T>.Strict : LuaConverter<T>.Loose;
            return own(s, L, i);
        };
    }

    /// <summary>
    /// Each type listed here needs its own branch in ReadNumeric. One without a branch would reach
    /// the final decimal cast there and fail to unbox.
    /// </summary>
    internal static bool IsNumeric(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) ||
        t == typeof(decimal) || t == typeof(char);

    /// <summary>
    /// Here t is what the reader returns and args are its type arguments: for a list of int, t is
    /// the list type and args holds int. Both must agree with the reader's signature and
    /// constraints, or binding throws while the converter is being built.
    /// </summary>
    private static Delegate Make(Type t, string name, params Type[] args)
    {
        MethodInfo m = Methods.First(x => x.Name == name);
        if (m.IsGenericMethodDefinition)
            m = m.MakeGenericMethod(args);
        return m.CreateDelegate(typeof(LuaReader<>).MakeGenericType(t));
    }

    /// <summary>
    /// Only an actual nil passes at once; a missing argument has the type LUA_TNONE and is left to
    /// the wrapped checker.
    /// </summary>
    private static LuaChecker NilOr(LuaChecker c) => (s, L, i) => LuaNative.lua_type(L, i) == LuaNative.LUA_TNIL || c(s, L, i);

    internal static bool IsNumber(LuaState s, IntPtr L, int i) => LuaNative.lua_type(L, i) == LuaNative.LUA_TNUMBER;

    /// <summary>
    /// Also true for a string that Lua can convert, such as "12", which IsNumber refuses because it
    /// looks at the type alone.
    /// </summary>
    internal static bool CanNumber(LuaState s, IntPtr L, int i) => LuaNative.lua_isnumber(L, i) != 0;

    internal static bool IsBool(LuaState s, IntPtr L, int i) => LuaNative.lua_type(L, i) == LuaNative.LUA_TBOOLEAN;

    /// <summary>
    /// Nil is let in because ReadBool turns it into false.
    /// </summary>
    internal static bool NilOrBool(LuaState s, IntPtr L, int i)
    {
        int t = LuaNative.lua_type(L, i);
        return t == LuaNative.LUA_TBOOLEAN || t == LuaNative.LUA_TNIL;
    }

    internal static bool IsStringOrNil(LuaState s, IntPtr L, int i)
    {
        int t = LuaNative.lua_type(L, i);
        return t == LuaNative.LUA_TSTRING || t == LuaNative.LUA_TNIL;
    }

    internal static bool CanString(LuaState s, IntPtr L, int i)
    {
        int t = LuaNative.lua_type(L, i);
        return t == LuaNative.LUA_TSTRING || t == LuaNative.LUA_TNIL || t == LuaNative.LUA_TNUMBER;
    }

    internal static bool IsTableOrNil(LuaState s, IntPtr L, int i)
    {
        int t = LuaNative.lua_type(L, i);
        return t == LuaNative.LUA_TTABLE || t == LuaNative.LUA_TNIL;
    }

    /// <summary>
    /// The strict check of a list or array: a table whose first entry (when it has one) passes the
    /// element's strict check, so that overloads taking lists of different kinds tell a table of
    /// texts from a table of objects. Leaves the stack as it was.
    /// </summary>
    private static LuaChecker TableOf(Type element)
    {
        LuaChecker first = null;
        return (s, L, i) =>
        {
            int type = LuaNative.lua_type(L, i);
            if (type == LuaNative.LUA_TNIL)
                return true;
            if (type != LuaNative.LUA_TTABLE)
                return false;
            // The push below would shift a negative index. With 5 values on the stack, -1 becomes
            // 5 and still names the table once the entry is on top.
            int at = i < 0 ? LuaNative.lua_gettop(L) + i + 1 : i;
            LuaNative.lua_rawgeti(L, at, 1);
            try
            {
                // An empty table, or one with named keys only, has nil at entry 1 and so fits any
                // element type. Later entries are not looked at: a table of "a" and 5 passes as a
                // list of strings.
                return LuaNative.lua_type(L, -1) == LuaNative.LUA_TNIL || (first ??= Checker(element, true))(s, L, LuaNative.lua_gettop(L));
            }
            finally
            {
                // In a finally block so that the entry is removed even when the element's checker
                // throws.
                LuaNative.lua_pop(L, 1);
            }
        };
    }

    /// <summary>A list parameter takes a host list of its own type (the object itself) as well as a table.</summary>
    private static LuaChecker HostListOr(Type list, LuaChecker table) =>
        (s, L, i) => LuaNative.lua_type(L, i) == LuaNative.LUA_TUSERDATA ? list.IsInstanceOfType(s.Objects.ToObject(L, i)) : table(s, L, i);

    internal static bool IsFunctionOrNil(LuaState s, IntPtr L, int i)
    {
        int t = LuaNative.lua_type(L, i);
        return t == LuaNative.LUA_TFUNCTION || t == LuaNative.LUA_TNIL;
    }

    /// <summary>
    /// An explicit nil passes, while an index past the last argument does not.
    /// </summary>
    internal static bool Any(LuaState s, IntPtr L, int i) => LuaNative.lua_type(L, i) != LuaNative.LUA_TNONE;

    /// <summary>
    /// Nil fits every reference type; a host object fits when it is of type t, derives from it or
    /// implements it.
    /// </summary>
    internal static bool IsObject(LuaState s, IntPtr L, int i, Type t)
    {
        int type = LuaNative.lua_type(L, i);
        if (type == LuaNative.LUA_TNIL)
            return true;
        return type == LuaNative.LUA_TUSERDATA && t.IsInstanceOfType(s.Objects.ToObject(L, i));
    }

    /// <summary>
    /// A function passes whether or not t has a registered converter. A missing registration shows
    /// only when ReadDelegate throws LuaBindingException.
    /// </summary>
    internal static bool IsDelegate(LuaState s, IntPtr L, int i, Type t)
    {
        int type = LuaNative.lua_type(L, i);
        return type == LuaNative.LUA_TNIL || type == LuaNative.LUA_TFUNCTION ||
               (type == LuaNative.LUA_TUSERDATA && t.IsInstanceOfType(s.Objects.ToObject(L, i)));
    }

    /// <summary>
    /// C# has no direct cast from double to an open T, so each branch casts to the concrete type,
    /// boxes, and unboxes as exactly that type.
    /// </summary>
    private static T ReadNumeric<T>(LuaState s, IntPtr L, int i)
    {
        // Gives 0 for a value that is neither a number nor a convertible string.
        double d = LuaNative.lua_tonumber(L, i);
        // Integers truncate toward zero, as the casts do.
        if (typeof(T) == typeof(double)) return (T)(object)d;
        if (typeof(T) == typeof(float)) return (T)(object)(float)d;
        if (typeof(T) == typeof(int)) return (T)(object)(int)d;
        // Lua numbers are doubles here, so whole numbers beyond 2^53 may already have lost their
        // last digits.
        if (typeof(T) == typeof(long)) return (T)(object)(long)d;
        if (typeof(T) == typeof(short)) return (T)(object)(short)d;
        if (typeof(T) == typeof(byte)) return (T)(object)(byte)d;
        if (typeof(T) == typeof(sbyte)) return (T)(object)(sbyte)d;
        if (typeof(T) == typeof(ushort)) return (T)(object)(ushort)d;
        if (typeof(T) == typeof(uint)) return (T)(object)(uint)d;
        if (typeof(T) == typeof(ulong)) return (T)(object)(ulong)d;
        if (typeof(T) == typeof(char)) return (T)(object)(char)d;
        // Only decimal is left. This cast throws OverflowException for NaN, infinity and values
        // outside the decimal range.
        return (T)(object)(decimal)d;
    }

    /// <summary>
    /// A fraction is dropped, so 2.7 gives the member with value 2. A number that no member has is
    /// not rejected.
    /// </summary>
    private static T ReadEnum<T>(LuaState s, IntPtr L, int i)
    {
        long v = (long)LuaNative.lua_tonumber(L, i);
        return (T)Enum.ToObject(typeof(T), v);
    }

    /// <summary>
    /// LUA_TNONE is -1 and LUA_TNIL is 0, so the comparison treats a missing argument like nil.
    /// </summary>
    private static T? ReadNullable<T>(LuaState s, IntPtr L, int i)
        where T : struct =>
        LuaNative.lua_type(L, i) <= LuaNative.LUA_TNIL ? null : LuaMarshal.To<T>(s, L, i);

    /// <summary>
    /// Follows Lua's truth rule: only false, nil and a missing value give false, so 0 and the empty
    /// string give true.
    /// </summary>
    private static bool ReadBool(LuaState s, IntPtr L, int i) => LuaNative.lua_toboolean(L, i) != 0;

    private static string ReadString(LuaState s, IntPtr L, int i) => LuaMarshal.ToStringValue(s, L, i);

    private static byte[] ReadBytes(LuaState s, IntPtr L, int i) => LuaMarshal.ToBytes(L, i);

    private static object ReadAny(LuaState s, IntPtr L, int i) => LuaMarshal.ToAny(s, L, i);

    private static LuaFunction ReadFunction(LuaState s, IntPtr L, int i)
    {
        if (LuaNative.lua_type(L, i) != LuaNative.LUA_TFUNCTION)
            return null;
        // NewRef is given no index, so the function is copied to the top of the stack for it and
        // the argument keeps its slot.
        LuaNative.lua_pushvalue(L, i);
        return (LuaFunction)s.NewRef(L, LuaNative.LUA_TFUNCTION);
    }

    private static LuaTable ReadTable(LuaState s, IntPtr L, int i)
    {
        if (LuaNative.lua_type(L, i) != LuaNative.LUA_TTABLE)
            return null;
        LuaNative.lua_pushvalue(L, i);
        return (LuaTable)s.NewRef(L, LuaNative.LUA_TTABLE);
    }

    /// <summary>
    /// A function goes through the registered converter, while a host delegate is returned as the
    /// same object, or as null when it is of another type.
    /// </summary>
    private static T ReadDelegate<T>(LuaState s, IntPtr L, int i)
        where T : class
    {
        switch (LuaNative.lua_type(L, i))
        {
            case LuaNative.LUA_TFUNCTION:
                return (T)(object)LuaDelegates.Create(s, typeof(T), L, i);
            case LuaNative.LUA_TUSERDATA:
                return s.Objects.ToObject(L, i) as T;
            default:
                return null;
        }
    }

    /// <summary>
    /// Lua entries 1 to n land in slots 0 to n-1. The length is the raw one, so a __len metamethod
    /// has no say, and in a table with holes Lua may report any border as n.
    /// </summary>
    private static T[] ReadArray<T>(LuaState s, IntPtr L, int i)
    {
        if (LuaNative.lua_type(L, i) != LuaNative.LUA_TTABLE)
            return null;
        // Each entry is pushed on top of the table, so a relative index would point at the entry
        // instead. This is what lets an array of arrays be read, the inner one arriving as -1.
        int abs = LuaNative.AbsIndex(L, i);
        int n = (int)LuaNative.lua_objlen(L, abs);
        var result = new T[n];
        for (int k = 0; k < n; k++)
        {
            LuaNative.lua_rawgeti(L, abs, k + 1);
            result[k] = LuaMarshal.To<T>(s, L, -1);
            // Keeps the stack at a constant depth; otherwise a long table would exhaust it.
            LuaNative.lua_pop(L, 1);
        }
        return result;
    }

    /// <summary>
    /// A host list comes back as the same object, so changes to it are seen by its other holders. A
    /// table gives a new list, and changes to that do not reach the script.
    /// </summary>
    private static List<T> ReadList<T>(LuaState s, IntPtr L, int i)
    {
        if (LuaNative.lua_type(L, i) == LuaNative.LUA_TUSERDATA)
            return s.Objects.ToObject(L, i) as List<T>;
        T[] items = ReadArray<T>(s, L, i);
        return items == null ? null : new List<T>(items);
    }

    private static Dictionary<TKey, TValue> ReadDictionary<TKey, TValue>(LuaState s, IntPtr L, int i)
    {
        if (LuaNative.lua_type(L, i) != LuaNative.LUA_TTABLE)
            return null;
        int abs = LuaNative.AbsIndex(L, i);
        var result = new Dictionary<TKey, TValue>();
        // A nil key starts the traversal. Each lua_next then replaces the key on top with the next
        // key and its value, leaving the key at -2 and the value at -1.
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, abs) != 0)
        {
            TKey key = LuaMarshal.To<TKey>(s, L, -2);
            // The indexer throws on a null key, so such entries are skipped. When two Lua keys
            // convert to the same TKey, the one visited last wins.
            if (key != null)
                result[key] = LuaMarshal.To<TValue>(s, L, -1);
            // Removes the value only, since the key must stay on top for the next lua_next.
            LuaNative.lua_pop(L, 1);
        }
        return result;
    }

    internal static bool IsLooseTable(LuaState s, IntPtr L, int i, Type t) =>
        LuaNative.lua_type(L, i) == LuaNative.LUA_TTABLE || IsObject(s, L, i, t);

    /// <summary>
    /// A table as a new Hashtable (a host dictionary passes as itself): string and number keys
    /// (numbers as doubles; other keys are left out), values as an object parameter takes them,
    /// except that a function becomes the delegate of a <see cref="LuaLooseCallback"/>.
    /// </summary>
    private static T ReadLooseTable<T>(LuaState s, IntPtr L, int i)
        where T : class
    {
        // Nil and host objects take this path; an object that is not a T gives null.
        if (LuaNative.lua_type(L, i) != LuaNative.LUA_TTABLE)
            return s.Objects.ToObject(L, i) as T;
        int abs = LuaNative.AbsIndex(L, i);
        var result = new Hashtable();
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, abs) != 0)
        {
            // The type is tested before any conversion because turning a number key into a string
            // in place would confuse lua_next. Number keys are stored as boxed doubles, so entry 1
            // is found with 1.0 and not with the int 1.
            object key = LuaNative.lua_type(L, -2) switch
            {
                LuaNative.LUA_TSTRING => LuaMarshal.ToStringValue(s, L, -2),
                LuaNative.LUA_TNUMBER => LuaNative.lua_tonumber(L, -2),
                _ => null,
            };
            if (key != null)
            {
                // The factory is passed directly, so functions in such a table need no converter
                // registered in LuaDelegates.
                result[key] = LuaNative.lua_type(L, -1) == LuaNative.LUA_TFUNCTION
                    ? s.Callbacks.Get(typeof(Func<object[], object>), LuaLooseCallback.Factory, L, -1)
                    : LuaMarshal.ToAny(s, L, -1);
            }
            LuaNative.lua_pop(L, 1);
        }
        return result as T;
    }

    /// <summary>
    /// A null object or one of another type gives the default value instead of throwing.
    /// </summary>
    private static T ReadBoxed<T>(LuaState s, IntPtr L, int i) => s.Objects.ToObject(L, i) is T v ? v : default;

    private static T ReadObject<T>(LuaState s, IntPtr L, int i)
        where T : class => s.Objects.ToObject(L, i) as T;
}
