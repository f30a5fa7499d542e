/*
 * Works out by reflection which hooks a behaviour type overrides and its execution order, and
 * looks up methods by name for scheduling. Of is the way in: it keeps one entry per type in the
 * static Cache, and the private constructor fills Hooks and ExecutionOrder, which do not change
 * afterwards. FindScheduleMethod runs later, on demand, and fills a second cache held by the
 * entry.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvane.Engine;

/// <summary>Per-type facts about a behaviour class, gathered by reflection once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private const BindingFlags InstanceAny = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    /// <summary>
    /// Each row must match the name and parameter types of a virtual method on ScriptBehaviour; a
    /// row that matches nothing leaves its bit unset without an error.
    /// </summary>
    private static readonly (string Name, BehaviourHooks Hook, Type[] Args)[] HookMethods =
    {
        ("Awake", BehaviourHooks.Awake, Type.EmptyTypes),
        ("OnEnable", BehaviourHooks.OnEnable, Type.EmptyTypes),
        ("Start", BehaviourHooks.Start, Type.EmptyTypes),
        ("FixedUpdate", BehaviourHooks.FixedUpdate, Type.EmptyTypes),
        ("Update", BehaviourHooks.Update, Type.EmptyTypes),
        ("LateUpdate", BehaviourHooks.LateUpdate, Type.EmptyTypes),
        ("OnGUI", BehaviourHooks.OnGUI, Type.EmptyTypes),
        ("OnDisable", BehaviourHooks.OnDisable, Type.EmptyTypes),
        ("OnDestroy", BehaviourHooks.OnDestroy, Type.EmptyTypes),
        ("OnApplicationQuit", BehaviourHooks.OnApplicationQuit, Type.EmptyTypes),
        ("OnApplicationFocus", BehaviourHooks.OnApplicationFocus, new[] { typeof(bool) }),
        ("OnApplicationPause", BehaviourHooks.OnApplicationPause, new[] { typeof(bool) }),
        ("OnTransformParentChanged", BehaviourHooks.OnTransformParentChanged, Type.EmptyTypes),
        ("OnTransformChildrenChanged", BehaviourHooks.OnTransformChildrenChanged, Type.EmptyTypes),
        ("OnPreCull", BehaviourHooks.OnPreCull, Type.EmptyTypes),
        ("OnPreRender", BehaviourHooks.OnPreRender, Type.EmptyTypes),
        ("OnPostRender", BehaviourHooks.OnPostRender, Type.EmptyTypes),
        ("OnCameraImage", BehaviourHooks.OnCameraImage, new[] { typeof(Rendering.RenderTexture), typeof(Rendering.RenderTexture) }),
        ("OnBeforeDrawn", BehaviourHooks.OnBeforeDrawn, new[] { typeof(Rendering.Camera) }),
    };

    /// <summary>
    /// Misses are stored too, as null, so an unknown name is searched for only once per type.
    /// </summary>
    private readonly ConcurrentDictionary<string, MethodInfo> m_scheduleMethods = new(StringComparer.Ordinal);

    private BehaviourTypeInfo(Type type)
    {
        Type = type;
        foreach (var (name, hook, args) in HookMethods)
        {
            MethodInfo m = type.GetMethod(name, InstanceAny, null, args, null);
            // Counts only a real override: the method must be declared below ScriptBehaviour yet
            // trace back to a virtual method first declared there. One that hides the hook with
            // new is its own base definition and sets no bit.
            if (m != null && m.DeclaringType != typeof(ScriptBehaviour) && m.GetBaseDefinition().DeclaringType == typeof(ScriptBehaviour))
            {
                Hooks |= hook;
            }
        }
        ExecutionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
    }

    public Type Type { get; }
    public BehaviourHooks Hooks { get; }
    public int ExecutionOrder { get; }

    public bool Has(BehaviourHooks hook) => (Hooks & hook) != 0;

    public static BehaviourTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    /// <summary>An instance method without parameters, of any visibility, declared on the type or a base; null if none.</summary>
    public MethodInfo FindScheduleMethod(string name) => m_scheduleMethods.GetOrAdd(name, n =>
    {
        for (Type t = Type; t != null && t != typeof(ScriptBehaviour); t = t.BaseType)
        {
            // Walking up with DeclaredOnly reaches private methods of base classes, which a plain
            // lookup on the derived type would not return. The most derived match wins.
            MethodInfo m = t.GetMethod(n, InstanceAny | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    });
}
