using System.Runtime.CompilerServices;
using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>
/// Host objects seen by scripts. Each object has one slot; its userdata carries the slot and is
/// cached in a weak table so the same object is the same userdata while scripts hold it. The
/// collector's finaliser (native) queues the slot; draining releases the object once every
/// userdata made for the slot was finalised.
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    private readonly LuaState state;
    private const int RecentSize = 1024;

    private readonly Dictionary<object, int> slots = new(ReferenceEqualityComparer.Instance);
    // A direct-mapped cache in front of the dictionary for the objects direct calls return again
    // and again (an object's transform), by the object's identity hash.
    private readonly object[] recentObjects = new object[RecentSize];
    private readonly int[] recentSlots = new int[RecentSize];
    private readonly Stack<int> free = new();
    private object[] objects = new object[256];
    private int[] userdataCounts = new int[256];
    private int next = 1;

    internal ObjectTranslator(LuaState state)
    {
        this.state = state;
        IntPtr L = state.Handle;
        LuaNative.lua_createtable(L, 0, 0);
        LuaNative.lua_createtable(L, 0, 1);
        LuaMarshal.PushString(L, "__mode");
        LuaMarshal.PushString(L, "v");
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_setmetatable(L, -2);
        CacheRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
    }

    internal int CacheRef { get; }

    internal int Count => slots.Count;

    internal void Push(IntPtr L, object o)
    {
        if (LuaObjects.IsDestroyed(o))
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        if (slots.TryGetValue(o, out int slot))
        {
            if (LuaNative.qv_findobject(L, CacheRef, slot) != 0)
                return;
        }
        else
        {
            if (state.PendingObjects > 1024)
                Drain();
            slot = Allocate(o);
        }
        int mt = state.Types.MetatableFor(o.GetType());
        LuaNative.qv_newobject(L, state.NativeContext, CacheRef, slot, mt);
        userdataCounts[slot]++;
    }

    /// <summary>The host object of the userdata at idx, or null when it is not one of ours.</summary>
    internal object ToObject(IntPtr L, int idx)
    {
        int slot = LuaNative.qv_toobject(L, state.NativeContext, idx);
        return slot > 0 && slot < next ? objects[slot] : null;
    }

    internal object FromSlot(int slot) => slot > 0 && slot < next ? objects[slot] : null;

    /// <summary>The slot of an object scripts have seen (its userdata may since have been collected).</summary>
    internal bool TryGetSlot(object o, out int slot)
    {
        int h = RuntimeHelpers.GetHashCode(o) & (RecentSize - 1);
        if (ReferenceEquals(recentObjects[h], o))
        {
            slot = recentSlots[h];
            return true;
        }
        if (!slots.TryGetValue(o, out slot))
            return false;
        recentObjects[h] = o;
        recentSlots[h] = slot;
        return true;
    }

    internal void Drain()
    {
        IntPtr ctx = state.NativeContext;
        if (ctx == IntPtr.Zero)
            return;
        int* batch = stackalloc int[128];
        int n;
        while ((n = LuaNative.qv_drain(ctx, batch, 128)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                int slot = batch[i];
                if (slot <= 0 || slot >= next || userdataCounts[slot] <= 0)
                    continue;
                if (--userdataCounts[slot] == 0)
                    Release(slot);
            }
        }
    }

    internal void Clear()
    {
        slots.Clear();
        Array.Clear(recentObjects);
        free.Clear();
        Array.Clear(objects);
        Array.Clear(userdataCounts);
        next = 1;
    }

    private int Allocate(object o)
    {
        int slot;
        if (free.Count > 0)
        {
            slot = free.Pop();
        }
        else
        {
            slot = next++;
            if (slot >= objects.Length)
            {
                Array.Resize(ref objects, objects.Length * 2);
                Array.Resize(ref userdataCounts, userdataCounts.Length * 2);
            }
        }
        objects[slot] = o;
        slots[o] = slot;
        return slot;
    }

    private void Release(int slot)
    {
        object o = objects[slot];
        objects[slot] = null;
        if (o != null)
        {
            slots.Remove(o);
            int h = RuntimeHelpers.GetHashCode(o) & (RecentSize - 1);
            if (ReferenceEquals(recentObjects[h], o))
                recentObjects[h] = null;
        }
        free.Push(slot);
    }
}
