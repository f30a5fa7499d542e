using System.Collections.Concurrent;
using System.Text.Json;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Assets;

/// <summary>
/// Readers for plain types whose stored form is not their members (a UI event's stored calls,
/// written {"$event":[...]} in templates). Engine areas register theirs; a reader returns false
/// when the value does not fit, leaving the member as it was.
/// </summary>
internal static class StoredCustomReaders
{
    public delegate bool Reader(JsonElement value, object current, StoredReadContext context, out object result);

    /// <summary>A reader that is also told the member's type (a registration for a base type serves its subclasses).</summary>
    public delegate bool TypedReader(JsonElement value, Type type, object current, StoredReadContext context, out object result);

    private static readonly ConcurrentDictionary<Type, TypedReader> Readers = new();

    static StoredCustomReaders()
    {
        Readers[typeof(UIEventBase)] = StoredEventCalls.Read;
    }

    public static void Register(Type type, Reader reader)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(reader);
        Readers[type] = (JsonElement value, Type _, object current, StoredReadContext context, out object result) =>
            reader(value, current, context, out result);
    }

    public static void Register(Type type, TypedReader reader)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(reader);
        Readers[type] = reader;
    }

    /// <summary>The reader of the type or of its nearest base type that has one.</summary>
    public static TypedReader Find(Type type)
    {
        if (Readers.IsEmpty)
        {
            return null;
        }

        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (Readers.TryGetValue(t, out var r))
            {
                return r;
            }
        }

        return null;
    }
}
