using System.Reflection;

namespace Quorvane.Engine.Assets;

/// <summary>
/// The only way type names found in bundles, templates and built-in resources become types: the
/// engine-object types (components, data assets) of the engine, of the application's assemblies
/// built against it (found as they load) and of assemblies registered by hand. Bundle data can
/// therefore name no other type of the process.
/// </summary>
public static class TypeRegistry
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> s_byShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_assemblies = new();
    private static bool s_engineRegistered;
    private static bool s_watching;

    /// <summary>Registers every concrete engine-object type (components, data assets) of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_lock)
        {
            EnsureEngineTypes();
            AddAssembly(assembly);
        }
    }

    /// <summary>Registers one engine-object type under its short and full names.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Object).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            throw new ArgumentException(type.FullName + " is not a concrete engine-object type", nameof(type));
        }

        lock (s_lock)
        {
            EnsureEngineTypes();
            Add(type);
        }
    }

    /// <summary>
    /// Looks the engine-object types of the loaded assemblies up now, as the first registration or
    /// look-up would: a host can have it done on another core while it starts (it reads every type
    /// of every assembly built against the engine).
    /// </summary>
    public static void Prepare()
    {
        lock (s_lock)
        {
            EnsureEngineTypes();
        }
    }

    /// <summary>The registered type of that short or full name, or null.</summary>
    public static Type Resolve(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        lock (s_lock)
        {
            EnsureEngineTypes();
            return s_byShortName.TryGetValue(name, out var t) || s_byFullName.TryGetValue(name, out t) ? t : null;
        }
    }

    /// <summary>Forgets the host's registrations; engine types stay resolvable.</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_byFullName.Clear();
            s_byShortName.Clear();
            s_assemblies.Clear();
            s_engineRegistered = false;
        }
    }

    private static void EnsureEngineTypes()
    {
        if (s_engineRegistered)
        {
            return;
        }

        s_engineRegistered = true;
        AddAssembly(typeof(TypeRegistry).Assembly);
        if (!s_watching)
        {
            s_watching = true;
            AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
            {
                if (BuiltAgainstEngine(e.LoadedAssembly))
                {
                    lock (s_lock)
                    {
                        if (s_engineRegistered)
                        {
                            AddAssembly(e.LoadedAssembly);
                        }
                    }
                }
            };
        }

        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (BuiltAgainstEngine(a))
            {
                AddAssembly(a);
            }
        }
    }

    /// <summary>True for assemblies that reference the engine: the application's own code, never the class library.</summary>
    private static bool BuiltAgainstEngine(Assembly a)
    {
        if (a.IsDynamic)
        {
            return false;
        }

        var engine = typeof(TypeRegistry).Assembly.GetName().Name;
        try
        {
            return a.GetReferencedAssemblies().Any(r => r.Name == engine);
        }
        catch (Exception e) when (e is NotSupportedException or FileNotFoundException)
        {
            return false;
        }
    }

    private static void AddAssembly(Assembly assembly)
    {
        if (!s_assemblies.Add(assembly))
        {
            return;
        }

        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray();
        }

        foreach (var t in types)
        {
            if (t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Object).IsAssignableFrom(t))
            {
                Add(t);
            }
        }
    }

    private static void Add(Type type)
    {
        s_byFullName.TryAdd(type.FullName!, type);
        if (!s_byShortName.TryAdd(type.Name, type) && s_byShortName[type.Name] != type)
        {
            Debug.LogWarning("TypeRegistry: two types are named " + type.Name + "; " +
                             s_byShortName[type.Name].FullName + " keeps the short name");
        }
    }
}
