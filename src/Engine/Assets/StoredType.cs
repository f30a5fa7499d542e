using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorvane.Engine.Assets;

/// <summary>
/// The cached plan of one type for JSON by field names and templates: its kind and, for plain
/// classes and structs, its stored members in declaration order (base class members first).
/// </summary>
internal sealed class StoredType
{
    private const BindingFlags DeclaredInstance =
        BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, StoredType> Cache = new();

    // Engine structs that keep their state in private fields are stored through these properties.
    private static readonly Dictionary<Type, string[]> EngineStructProperties = new()
    {
        [typeof(Rect)] = new[] { "x", "y", "width", "height" },
        [typeof(Bounds)] = new[] { "center", "extents" },
        [typeof(Ray)] = new[] { "origin", "direction" },
        [typeof(Plane)] = new[] { "normal", "distance" },
    };
    private static readonly Assembly EngineAssembly = typeof(StoredType).Assembly;

    private readonly object gate = new();
    private readonly ConstructorInfo constructor;
    private StoredMember[] members;
    private Dictionary<string, StoredMember> byName;
    private StoredType element;

    private StoredType(Type type)
    {
        Type = type;
        Kind = Classify(type, out var elementType, out var marked);
        ElementClrType = elementType;
        IsMarked = marked;
        if (Kind == StoredValueKind.Integer || Kind == StoredValueKind.Real || Kind == StoredValueKind.Enum)
        {
            NumberCode = Type.GetTypeCode(type.IsEnum ? Enum.GetUnderlyingType(type) : type);
        }

        if (Kind == StoredValueKind.Plain && !type.IsValueType)
        {
            constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                null, Type.EmptyTypes, null);
        }
    }

    public Type Type { get; }

    public StoredValueKind Kind { get; }

    /// <summary>For integers, reals and enums: the number's type code (an enum's underlying type).</summary>
    public TypeCode NumberCode { get; }

    /// <summary>For arrays and lists: the element's CLR type.</summary>
    public Type ElementClrType { get; }

    /// <summary>For plain types: marked [Serializable] (or a struct of the engine), so it may be nested.</summary>
    public bool IsMarked { get; }

    /// <summary>True when a member of this type is stored: plain types must be marked to be nested.</summary>
    public bool IsStorable => Kind switch
    {
        StoredValueKind.Unsupported => false,
        StoredValueKind.Plain => IsMarked,
        StoredValueKind.Array or StoredValueKind.List => Element.IsStorable,
        _ => true,
    };

    /// <summary>For arrays and lists: the element's plan.</summary>
    public StoredType Element => element ??= ElementClrType == null ? null : Of(ElementClrType);

    /// <summary>For plain types: the stored members in declaration order, base class first.</summary>
    public IReadOnlyList<StoredMember> Members
    {
        get
        {
            EnsureMembers();
            return members;
        }
    }

    /// <summary>
    /// For structs whose stored members are all numbers (vectors, colours): the JSON form may also
    /// be an array of numbers in member order.
    /// </summary>
    public bool IsNumericTuple
    {
        get
        {
            if (Kind != StoredValueKind.Plain || !Type.IsValueType)
            {
                return false;
            }

            var list = Members;
            if (list.Count < 2 || list.Count > 4)
            {
                return false;
            }

            foreach (var m in list)
            {
                var k = m.ValueType.Kind;
                if (k != StoredValueKind.Real && k != StoredValueKind.Integer)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public static StoredType Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Cache.GetOrAdd(type, static t => new StoredType(t));
    }

    /// <summary>The stored member of that exact name (names compare with case), or null.</summary>
    public StoredMember Find(string name)
    {
        EnsureMembers();
        return byName.TryGetValue(name, out var m) ? m : null;
    }

    /// <summary>A new instance with the constructor's values (or zeroed when the type has no parameterless constructor).</summary>
    public object CreateInstance()
    {
        if (Type.IsValueType)
        {
            return Activator.CreateInstance(Type);
        }

        if (Type.IsAbstract)
        {
            throw new InvalidOperationException("Cannot create an instance of the abstract type " + Type.FullName);
        }

        return constructor != null ? constructor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(Type);
    }

    /// <summary>An empty array or list of this array or list type.</summary>
    public object CreateEmptyCollection() => Kind == StoredValueKind.Array
        ? System.Array.CreateInstance(ElementClrType, 0)
        : Activator.CreateInstance(Type);

    private static StoredValueKind Classify(Type t, out Type elementType, out bool marked)
    {
        elementType = null;
        marked = false;
        if (t == typeof(bool))
        {
            return StoredValueKind.Boolean;
        }

        if (t == typeof(string))
        {
            return StoredValueKind.String;
        }

        if (t.IsEnum)
        {
            return StoredValueKind.Enum;
        }

        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Char:
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
                return StoredValueKind.Integer;
            case TypeCode.Single:
            case TypeCode.Double:
            case TypeCode.Decimal:
                return StoredValueKind.Real;
        }

        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1 || !t.IsSZArray)
            {
                return StoredValueKind.Unsupported;
            }

            elementType = t.GetElementType();
            return StoredValueKind.Array;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            elementType = t.GetGenericArguments()[0];
            return StoredValueKind.List;
        }

        if (StoredObjects.IsEngineObjectType(t))
        {
            return StoredValueKind.EngineObject;
        }

        if (t.IsPrimitive || t.IsPointer || t.IsByRef || t.IsInterface || t.IsAbstract || t.ContainsGenericParameters ||
            typeof(Delegate).IsAssignableFrom(t) || t == typeof(object) || t == typeof(IntPtr) || t == typeof(UIntPtr) ||
            (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>)))
        {
            return StoredValueKind.Unsupported;
        }

        if (t.Assembly == typeof(object).Assembly)
        {
            // Class-library types (dictionaries, dates, streams) have no stored form of ours.
            return StoredValueKind.Unsupported;
        }

        marked = t.IsDefined(typeof(SerializableAttribute), false) || (t.IsValueType && t.Assembly == EngineAssembly);
        return StoredValueKind.Plain;
    }

    private void EnsureMembers()
    {
        if (members != null)
        {
            return;
        }

        lock (gate)
        {
            if (members != null)
            {
                return;
            }

            var list = new List<StoredMember>();
            if (Kind == StoredValueKind.Plain || Kind == StoredValueKind.EngineObject)
            {
                CollectMembers(Type, list);
            }

            var names = new Dictionary<string, StoredMember>(StringComparer.Ordinal);
            foreach (var m in list)
            {
                names[m.Name] = m;
            }

            // A derived member that hides a base one of the same name wins; keep declaration order otherwise.
            list.RemoveAll(m => !ReferenceEquals(names[m.Name], m));
            byName = names;
            members = list.ToArray();
        }
    }

    private static void CollectMembers(Type type, List<StoredMember> into)
    {
        if (EngineStructProperties.TryGetValue(type, out var names))
        {
            foreach (var n in names)
            {
                into.Add(new StoredMember(type.GetProperty(n, BindingFlags.Instance | BindingFlags.Public)!));
            }

            return;
        }

        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            if (StoredObjects.IsEngineBaseWithoutStoredMembers(t))
            {
                break;
            }

            chain.Push(t);
        }

        while (chain.Count > 0)
        {
            var t = chain.Pop();
            foreach (var f in t.GetFields(DeclaredInstance))
            {
                if (f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsDefined(typeof(CompilerGeneratedAttribute)))
                {
                    continue;
                }

                if (!f.IsPublic && !f.IsDefined(typeof(StoredAttribute), true))
                {
                    continue;
                }

                if (Of(f.FieldType).IsStorable)
                {
                    into.Add(new StoredMember(f));
                }
            }

            foreach (var p in t.GetProperties(DeclaredInstance))
            {
                if (!p.IsDefined(typeof(StoredAttribute), true) || !p.CanRead || !p.CanWrite ||
                    p.GetIndexParameters().Length != 0)
                {
                    continue;
                }

                if (Of(p.PropertyType).IsStorable)
                {
                    into.Add(new StoredMember(p));
                }
            }
        }
    }
}
