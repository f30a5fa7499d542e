namespace Quorvane.Lua;

/// <summary>The process-wide list of value types declared with <see cref="LuaValueType{T}.Register"/>.</summary>
internal static class LuaValueTypes
{
    internal static readonly object Gate = new();
    private static readonly List<Entry> Entries = new() { null };
    private static readonly Dictionary<Type, Entry> ByType = new();

    internal sealed record Entry(int Id, Type Type, string LuaName, string[] Fields, Action<LuaState, IntPtr, object> PushBoxed);

    internal static int Add(Type type, string luaName, string[] fields, Action<LuaState, IntPtr, object> pushBoxed)
    {
        var e = new Entry(Entries.Count, type, luaName, fields, pushBoxed);
        Entries.Add(e);
        ByType[type] = e;
        return e.Id;
    }

    internal static Entry Get(int id)
    {
        lock (Gate)
            return id > 0 && id < Entries.Count ? Entries[id] : null;
    }

    internal static bool TryPushBoxed(LuaState state, IntPtr L, object value)
    {
        Entry e;
        lock (Gate)
            ByType.TryGetValue(value.GetType(), out e);
        if (e == null)
            return false;
        e.PushBoxed(state, L, value);
        return true;
    }
}
