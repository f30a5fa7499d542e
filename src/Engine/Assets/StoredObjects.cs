namespace Quorvane.Engine.Assets;

/// <summary>What JSON by field names and templates need to know about engine objects.</summary>
internal static class StoredObjects
{
    /// <summary>True for engine objects (assets, scene objects, components): stored as references, never inlined.</summary>
    public static bool IsEngineObjectType(Type t) => typeof(Object).IsAssignableFrom(t);

    /// <summary>True for the engine's own base type, whose state (name, flags) is not stored by field names.</summary>
    public static bool IsEngineBaseWithoutStoredMembers(Type t) => t == typeof(Object);

    /// <summary>The instance id written for a reference, 0 for none or a destroyed object.</summary>
    public static long InstanceIdOf(object o) => o is Object obj && Object.Alive(obj) ? obj.GetInstanceID() : 0;
}
