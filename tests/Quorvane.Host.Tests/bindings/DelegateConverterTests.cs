using System.Reflection;
using Quorvane.Lua;
using Quorvane.Lua.Binding;
using Quorvane.Lua.Generated;

namespace Quorvane.Host.Tests.Bindings;

/// <summary>
/// Every delegate type that a bound member takes (a parameter, a writable field or property) has a
/// converter, so a script function handed there becomes a callback instead of raising
/// "Delegate ... not register" at the script's call. Read from the binding table itself, so a new
/// row that takes a new kind of callback without its converter fails here.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DelegateConverterTests
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>Each bound member with the delegate types it takes from the scripts.</summary>
    internal static IEnumerable<(string Member, Type Delegate)> TakenDelegates()
    {
        foreach (LuaBindAttribute row in typeof(QV.Host.AppConst).Assembly.GetCustomAttributes<LuaBindAttribute>())
        {
            foreach (string name in row.Members)
            {
                MemberInfo[] members = name == "New"
                    ? row.Type.GetConstructors()
                    : row.Type.GetMember(name, Public);
                foreach (MemberInfo m in members)
                {
                    foreach (Type taken in Taken(m))
                    {
                        if (typeof(Delegate).IsAssignableFrom(taken))
                            yield return ($"{row.Type.Name}.{name}", taken);
                    }
                }
            }
        }
    }

    private static IEnumerable<Type> Taken(MemberInfo m)
    {
        switch (m)
        {
            case MethodBase method:
                foreach (ParameterInfo p in method.GetParameters())
                    yield return p.ParameterType.IsByRef ? p.ParameterType.GetElementType() : p.ParameterType;
                break;
            case FieldInfo field when !field.IsInitOnly && !field.IsLiteral:
                yield return field.FieldType;
                break;
            case PropertyInfo property when property.SetMethod is { IsPublic: true }:
                yield return property.PropertyType;
                break;
        }
    }

    [Fact]
    public void EveryCallbackKindABoundMemberTakesHasAConverter()
    {
        LuaBinder.RegisterDelegates();
        List<(string Member, Type Delegate)> taken = TakenDelegates().ToList();
        Assert.NotEmpty(taken);
        string missing = string.Join("\n", taken
            .Where(t => !LuaDelegates.IsRegistered(t.Delegate))
            .Select(t => $"{t.Member}: {t.Delegate}")
            .Distinct()
            .Order(StringComparer.Ordinal));
        Assert.Equal("", missing);
    }
}
