namespace Quorvane.Engine.Assets;

/// <summary>What JSON by field names and templates need to know about engine objects.</summary>
internal static class StoredObjects
{
    /// <summary>True for engine objects (assets, scene objects, components): stored as references, never inlined.</summary>
    public static bool IsEngineObjectType(Type t) => false;

    /// <summary>True for the engine's own base types whose state is not stored by field names.</summary>
    public static bool IsEngineBaseWithoutStoredMembers(Type t) => false;

    /// <summary>The instance id written for a reference, 0 for none.</summary>
    public static long InstanceIdOf(object o) => 0;
}
