/*
 * Walks an object through its StoredType plan and writes it as JSON that StoredJsonReader can read
 * back. WriteObject writes a name for each member and leaves the value to WriteValue, which
 * returns to WriteObject for plain objects and to itself for collection elements, passing a
 * growing depth. That depth is the only guard against object cycles, since visited objects are not
 * tracked. Engine objects are handed to the context instead of being walked here.
 */
using System.Collections;
using System.Text.Json;

namespace Quorvane.Engine.Assets;

/// <summary>Writes stored members as JSON by field names.</summary>
internal static class StoredJsonWriter
{
    /// <summary>The deepest nesting written or read; deeper graphs are cycles or hostile input.</summary>
    public const int MaxDepth = 64;

    public static void WriteObject(Utf8JsonWriter w, object target, StoredType plan, StoredWriteContext context, int depth)
    {
        // Checked before the opening brace: depth 64 passes and 65 throws. What outer levels have
        // already written stays in the writer, so after the exception the output is incomplete.
        CheckDepth(depth);
        w.WriteStartObject();
        if (target != null)
        {
            foreach (var member in plan.Members)
            {
                w.WritePropertyName(member.Name);
                // A property name has just been written, so WriteValue has to write exactly one
                // value for each kind.
                WriteValue(w, member.GetValue(target), member.ValueType, context, depth + 1);
            }
        }

        w.WriteEndObject();
    }

    public static void WriteValue(Utf8JsonWriter w, object value, StoredType type, StoredWriteContext context, int depth)
    {
        switch (type.Kind)
        {
            case StoredValueKind.Boolean:
                w.WriteBooleanValue((bool)value);
                break;
            case StoredValueKind.Integer:
            case StoredValueKind.Enum:
                WriteInteger(w, value, type.NumberCode);
                break;
            case StoredValueKind.Real:
                WriteReal(w, value, type.NumberCode);
                break;
            case StoredValueKind.String:
                w.WriteStringValue((string)value ?? string.Empty);
                break;
            case StoredValueKind.Array:
            case StoredValueKind.List:
                // Collections do not pass through WriteObject, so they check the depth themselves.
                // Lists nested in lists would otherwise go uncounted.
                CheckDepth(depth);
                w.WriteStartArray();
                // A null collection is written as [], so it reads back as an empty one, not as
                // null.
                if (value != null)
                {
                    var element = type.Element;
                    foreach (var item in (IEnumerable)value)
                    {
                        WriteValue(w, item, element, context, depth + 1);
                    }
                }

                w.WriteEndArray();
                break;
            case StoredValueKind.Plain:
                // A missing plain object reads back as an empty instance, which "{}" gives.
                WriteObject(w, value, type, context, depth);
                break;
            case StoredValueKind.EngineObject:
                context.WriteEngineObject(w, value);
                break;
            default:
                // Keeps the JSON well formed for a kind with no written form, as the name before
                // it needs a value.
                w.WriteNullValue();
                break;
        }
    }

    private static void CheckDepth(int depth)
    {
        if (depth > MaxDepth)
        {
            throw new ArgumentException("JSON by field names: the data nests deeper than " + MaxDepth +
                                        " levels (does an object contain itself?)");
        }
    }

    private static void WriteInteger(Utf8JsonWriter w, object value, TypeCode code)
    {
        switch (code)
        {
            case TypeCode.UInt64:
                // Values above long.MaxValue would overflow in the ToInt64 conversion used by
                // default.
                w.WriteNumberValue(Convert.ToUInt64(value, null));
                break;
            case TypeCode.Char:
                // A char is stored as its UTF-16 number, not as text: 'A' becomes 65, which the
                // reader's Char case turns back.
                w.WriteNumberValue((int)(char)value);
                break;
            default:
                w.WriteNumberValue(Convert.ToInt64(value, null));
                break;
        }
    }

    private static void WriteReal(Utf8JsonWriter w, object value, TypeCode code)
    {
        switch (code)
        {
            case TypeCode.Decimal:
                w.WriteNumberValue((decimal)value);
                return;
            case TypeCode.Single:
                var f = (float)value;
                // Utf8JsonWriter throws on NaN and infinities, so they go out as text. Finite
                // floats are written as floats, since widening would turn 0.1 into
                // 0.10000000149011612.
                if (float.IsFinite(f))
                {
                    w.WriteNumberValue(f);
                }
                else
                {
                    w.WriteStringValue(NonFiniteText(f));
                }

                return;
            default:
                var d = (double)value;
                if (double.IsFinite(d))
                {
                    w.WriteNumberValue(d);
                }
                else
                {
                    w.WriteStringValue(NonFiniteText(d));
                }

                return;
        }
    }

    /// <summary>
    /// These texts must stay the same as the ones TryReadReal compares with, including case. NaN is
    /// tested first because it fails d &gt; 0 and would come out as "-Infinity". A float widened to
    /// double keeps its special value.
    /// </summary>
    private static string NonFiniteText(double d) =>
        double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";
}
