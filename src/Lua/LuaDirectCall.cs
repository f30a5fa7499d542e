using System.Runtime.CompilerServices;

namespace Quorvane.Lua;

/// <summary>
/// The view of one direct call for generated code. A direct call is a bound member that scripts
/// reach through LuaJIT's FFI instead of the Lua stack: its arguments arrive as plain numbers,
/// object slots and string pointers, and its result is left in the state's output block, so the
/// call stays inside the script's compiled trace. It must not touch the Lua state: it answers
/// <see cref="Slow"/> when the arguments need the ordinary entry point (which then checks them
/// again and raises the usual errors), <see cref="Pending"/> when the result has to be pushed by
/// the runtime, and <see cref="Failed"/> (through <see cref="Fail"/>) when the member threw.
/// Entry points create one, and call <see cref="End"/> in a finally block.
/// </summary>
public readonly unsafe ref struct LuaDirectCall
{
    /// <summary>The result is in the output block.</summary>
    public const int Ok = 0;

    /// <summary>The result waits to be pushed by the runtime.</summary>
    public const int Pending = 1;

    /// <summary>The member threw; the runtime raises the error at the script's call site.</summary>
    public const int Failed = 2;

    /// <summary>Nothing ran: the ordinary entry point takes the call.</summary>
    public const int Slow = 3;

    private readonly LuaState state;
    private readonly LuaDirectOut* output;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaDirectCall(int context)
    {
        state = LuaState.FromContext(context);
        output = state.DirectOutput;
        state.DirectDepth++;
    }

    /// <summary>The signature code of value type T in direct signatures.</summary>
    public static string Value<T>() => "v" + LuaValueType<T>.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void End() => state.DirectDepth--;

    /// <summary>Keeps the exception for the runtime to raise; returns <see cref="Failed"/>.</summary>
    public int Fail(Exception e)
    {
        state.DirectError = e;
        return Failed;
    }

    /// <summary>The object in slot <paramref name="slot"/> (null for 0 or a slot out of range); generated code tests its type itself.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object Slot(int slot) => state.Objects.FromSlot(slot);

    /// <summary>The live T in object slot <paramref name="slot"/>; false (the ordinary entry point raises) for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TrySelf<T>(int slot, out T self)
        where T : class
    {
        if (state.Objects.FromSlot(slot) is T t && !LuaObjects.IsDestroyed(t))
        {
            self = t;
            return true;
        }
        self = null;
        return false;
    }

    /// <summary>An object argument: slot 0 is nil; false when the slot holds no T.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryObject<T>(int slot, out T value)
        where T : class
    {
        if (slot == 0)
        {
            value = null;
            return true;
        }
        value = state.Objects.FromSlot(slot) as T;
        return value != null;
    }

    /// <summary>A string argument: the script's string by its bytes (null pointer: nil), read through the state's string cache.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public string String(byte* bytes, int length) => bytes == null || length < 0 ? null : state.Strings.Get(bytes, length);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Number(double value)
    {
        output->Number = value;
        return Ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Bool(bool value)
    {
        output->Int = value ? 1 : 0;
        return Ok;
    }

    /// <summary>A string result, as its UTF-8 bytes (kept for the next time the same string is returned).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int String(string value)
    {
        if (value == null)
        {
            output->Int = -1;
            return Ok;
        }
        output->Bytes = state.DirectStrings.Get(value, out int length, out int key);
        output->Int = length;
        output->Spare = key;
        return Ok;
    }

    /// <summary>An object result: direct when scripts already see the object (a destroyed one is nil).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Object(object value)
    {
        if (value == null || LuaObjects.IsDestroyed(value))
        {
            output->Int = 0;
            return Ok;
        }
        // Kept for the runtime in case the script's cache no longer holds the object's userdata.
        state.DirectPending = value;
        if (state.Objects.TryGetSlot(value, out int slot))
        {
            output->Int = slot;
            return Ok;
        }
        return Pending;
    }

    /// <summary>Where a value-type result's fields go, in declared order.</summary>
    public float* Floats
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => output->Floats;
    }
}
