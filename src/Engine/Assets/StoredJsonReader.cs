/*
 * Turns parsed JSON into CLR values and stores them through the StoredType plan of the target.
 * FillObject matches JSON names to members and hands each value to TryRead, which switches on the
 * kind in the plan and calls itself for collection elements and tuple components, or FillObject
 * again for nested objects. Results travel as boxed objects whose exact type must suit the member,
 * since they are set by reflection. A false return means "does not fit", and the caller then
 * stores nothing. The class holds no state; references to engine objects are left to the context.
 */
using System.Collections;
using System.Text.Json;

namespace Quorvane.Engine.Assets;

/// <summary>
/// Applies a parsed JSON value to stored members. A value of the wrong kind for its member (text for
/// a number, a number out of the member's range) leaves that member as it was.
/// </summary>
internal static class StoredJsonReader
{
    /// <summary>Fills the stored members of <paramref name="target"/> (a boxed struct is changed in its box).</summary>
    public static void FillObject(JsonElement obj, object target, StoredType plan, StoredReadContext context)
    {
        // Properties are applied in document order, so when a name occurs twice the later fitting
        // value wins. For a nested plain object the second occurrence refills what the first one
        // left.
        foreach (var property in obj.EnumerateObject())
        {
            var member = plan.Find(property.Name);
            // A name the type does not store is skipped without an error.
            if (member == null)
            {
                continue;
            }

            // For a struct member this is a boxed copy, so filling it changes nothing in the
            // target until SetValue below writes the box back.
            var current = member.GetValue(target);
            if (TryRead(property.Value, member.ValueType, current, context, out var value))
            {
                member.SetValue(target, value);
            }
        }
    }

    /// <summary>Reads one value of type <paramref name="type"/>; <paramref name="current"/> is refilled for plain objects.</summary>
    public static bool TryRead(JsonElement e, StoredType type, object current, StoredReadContext context, out object value)
    {
        value = null;
        switch (type.Kind)
        {
            case StoredValueKind.Boolean:
                if (e.ValueKind == JsonValueKind.True || e.ValueKind == JsonValueKind.False)
                {
                    value = e.ValueKind == JsonValueKind.True;
                    return true;
                }

                return false;

            case StoredValueKind.Integer:
                // The kind test must come first: the TryGet number methods of JsonElement throw on
                // a value that is not a number, rather than returning false.
                return e.ValueKind == JsonValueKind.Number && TryReadInteger(e, type.NumberCode, out value);

            case StoredValueKind.Enum:
                if (e.ValueKind == JsonValueKind.Number && TryReadInteger(e, type.NumberCode, out var raw))
                {
                    // Enum.ToObject accepts numbers that have no named constant, so an undeclared
                    // value is kept as its number.
                    value = Enum.ToObject(type.Type, raw);
                    return true;
                }

                return false;

            case StoredValueKind.Real:
                return TryReadReal(e, type.NumberCode, out value);

            case StoredValueKind.String:
                if (e.ValueKind == JsonValueKind.String)
                {
                    value = e.GetString();
                    return true;
                }

                // Null becomes the empty string, in line with StoredJsonWriter, which writes a
                // null string as an empty text.
                if (e.ValueKind == JsonValueKind.Null)
                {
                    value = string.Empty;
                    return true;
                }

                return false;

            case StoredValueKind.Array:
            case StoredValueKind.List:
                return TryReadCollection(e, type, context, out value);

            case StoredValueKind.Plain:
                // A custom reader takes precedence over the member-by-member form. Find also looks
                // at base types, so one registration for a base covers its subclasses, and the
                // real type is passed along for that reason.
                var custom = StoredCustomReaders.Find(type.Type);
                return custom != null ? custom(e, type.Type, current, context, out value) : TryReadPlain(e, type, current, context, out value);

            case StoredValueKind.EngineObject:
                // The context decides what fits. The base StoredReadContext returns true with null
                // for any JSON value, so reading with it clears the reference instead of leaving
                // it.
                return context.TryReadEngineObject(e, type.Type, out value);

            default:
                return false;
        }
    }

    private static bool TryReadPlain(JsonElement e, StoredType type, object current, StoredReadContext context, out object value)
    {
        value = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                value = type.CreateInstance();
                return true;

            case JsonValueKind.Object:
                // An existing instance is refilled in place: it keeps its identity and the values
                // of members the JSON does not name. Only a null current leads to a new instance.
                var target = current ?? type.CreateInstance();
                FillObject(e, target, type, context);
                value = target;
                return true;

            // Numeric tuples may also be written as a bare list, matched to the members by
            // position. Other plain types reject an array.
            case JsonValueKind.Array when type.IsNumericTuple:
                var members = type.Members;
                // A shorter list is allowed, a longer one is not.
                if (e.GetArrayLength() > members.Count)
                {
                    return false;
                }

                // Read everything first so that a bad number changes none of the components.
                var parts = new object[members.Count];
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (!TryRead(item, members[i].ValueType, null, context, out parts[i]))
                    {
                        return false;
                    }

                    i++;
                }

                // Only the i components that were read are set. For a tuple of three members,
                // [1,2] sets the first two and leaves the third as it was in current, or as
                // CreateInstance made it.
                var box = current ?? type.CreateInstance();
                for (var k = 0; k < i; k++)
                {
                    members[k].SetValue(box, parts[k]);
                }

                value = box;
                return true;

            default:
                return false;
        }
    }

    /// <summary>
    /// Builds a new collection instead of changing the old one, so the member's previous elements
    /// are dropped on success and untouched on failure.
    /// </summary>
    private static bool TryReadCollection(JsonElement e, StoredType type, StoredReadContext context, out object value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Null)
        {
            value = type.CreateEmptyCollection();
            return true;
        }

        if (e.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        var element = type.Element;
        var count = e.GetArrayLength();
        // Only byte arrays take this path; a List of bytes goes through the general loop below.
        if (type.Kind == StoredValueKind.Array && type.ElementClrType == typeof(byte))
        {
            return TryReadBytes(e, count, out value);
        }

        // For an array, count is the fixed length and elements are set by index. For a list it is
        // only the initial capacity, so elements must be added.
        var items = type.Kind == StoredValueKind.Array
            ? (IList)System.Array.CreateInstance(type.ElementClrType, count)
            : (IList)Activator.CreateInstance(type.Type, count);
        var index = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Elements get no current value, so plain ones start from a new instance. One element
            // that does not fit rejects the whole collection.
            if (!TryRead(item, element, null, context, out var v))
            {
                return false;
            }

            if (type.Kind == StoredValueKind.Array)
            {
                items[index++] = v;
            }
            else
            {
                items.Add(v);
            }
        }

        value = items;
        return true;
    }

    private static bool TryReadBytes(JsonElement e, int count, out object value)
    {
        value = null;
        var bytes = new byte[count];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Follows the integer rules: 255 fits, 1.9 becomes 1, and 256 or -1 rejects the whole
            // array. The unboxing cast below works because FitSigned boxes exactly a byte for this
            // code.
            if (item.ValueKind != JsonValueKind.Number || !TryReadInteger(item, TypeCode.Byte, out var b))
            {
                return false;
            }

            bytes[i++] = (byte)b;
        }

        value = bytes;
        return true;
    }

    private static bool TryReadReal(JsonElement e, TypeCode code, out object value)
    {
        value = null;
        // Decimal has no NaN or infinities, so a text for a decimal member falls through to the
        // number test and is refused.
        if (e.ValueKind == JsonValueKind.String && code != TypeCode.Decimal)
        {
            // Non-finite numbers have no JSON form; they are written as these three texts.
            double special;
            switch (e.GetString())
            {
                case "NaN":
                    special = double.NaN;
                    break;
                case "Infinity":
                    special = double.PositiveInfinity;
                    break;
                case "-Infinity":
                    special = double.NegativeInfinity;
                    break;
                default:
                    return false;
            }

            // The cast to object keeps the box a float. Without it the conditional would widen
            // both branches to double, and reflection does not set a float member from a boxed
            // double.
            value = code == TypeCode.Single ? (object)(float)special : special;
            return true;
        }

        if (e.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        if (code == TypeCode.Decimal)
        {
            if (e.TryGetDecimal(out var m))
            {
                value = m;
                return true;
            }

            return false;
        }

        // A number beyond the member's range (1e39 for a float) leaves the member as it was, as for integers.
        if (code == TypeCode.Single)
        {
            if (!JsonText.TryFiniteSingle(e, out var f))
            {
                return false;
            }

            value = f;
            return true;
        }

        if (!JsonText.TryFiniteDouble(e, out var d))
        {
            return false;
        }

        value = d;
        return true;
    }

    /// <summary>Reads an integer exactly (64-bit), truncating a fraction toward zero; false when out of range.</summary>
    private static bool TryReadInteger(JsonElement e, TypeCode code, out object value)
    {
        value = null;
        // Succeeds only for plain whole numbers within the signed 64-bit range, which keeps them
        // exact; going through double would lose digits above 2^53.
        if (e.TryGetInt64(out var l))
        {
            return FitSigned(l, code, out value);
        }

        // Reached for whole numbers from 2^63 to 2^64-1, which only a UInt64 member can hold.
        if (e.TryGetUInt64(out var u))
        {
            if (code == TypeCode.UInt64)
            {
                value = u;
                return true;
            }

            return false;
        }

        // What is left has a fraction, an exponent or too many digits: 1e3 gives 1000 and -3.7
        // gives -3.
        if (!e.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            return false;
        }

        d = Math.Truncate(d);
        if (code == TypeCode.UInt64)
        {
            // The upper bound is 2^64 itself and is excluded, because ulong.MaxValue has no exact
            // double. The test runs after truncation, so -0.5 has become zero and is accepted.
            if (d < 0 || d >= 18446744073709551616.0)
            {
                return false;
            }

            value = (ulong)d;
            return true;
        }

        // The same for long: -2^63 is exact and allowed, 2^63 is the first double too large.
        // Without the test the cast below would not give a meaningful number.
        if (d < -9223372036854775808.0 || d >= 9223372036854775808.0)
        {
            return false;
        }

        return FitSigned((long)d, code, out value);
    }

    /// <summary>
    /// Boxes the number as the exact type of the code. A failed range guard falls through to
    /// default, so 300 for a Byte returns false instead of wrapping to 44, as does a code not
    /// listed.
    /// </summary>
    private static bool FitSigned(long v, TypeCode code, out object value)
    {
        value = null;
        switch (code)
        {
            case TypeCode.SByte when v >= sbyte.MinValue && v <= sbyte.MaxValue:
                value = (sbyte)v;
                return true;
            case TypeCode.Byte when v >= byte.MinValue && v <= byte.MaxValue:
                value = (byte)v;
                return true;
            case TypeCode.Int16 when v >= short.MinValue && v <= short.MaxValue:
                value = (short)v;
                return true;
            case TypeCode.UInt16 when v >= ushort.MinValue && v <= ushort.MaxValue:
                value = (ushort)v;
                return true;
            case TypeCode.Char when v >= char.MinValue && v <= char.MaxValue:
                value = (char)v;
                return true;
            case TypeCode.Int32 when v >= int.MinValue && v <= int.MaxValue:
                value = (int)v;
                return true;
            case TypeCode.UInt32 when v >= uint.MinValue && v <= uint.MaxValue:
                value = (uint)v;
                return true;
            case TypeCode.Int64:
                value = v;
                return true;
            case TypeCode.UInt64 when v >= 0:
                value = (ulong)v;
                return true;
            default:
                return false;
        }
    }
}
