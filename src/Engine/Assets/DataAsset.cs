namespace Quorvane.Engine.Assets;

/// <summary>
/// Base of stored data objects: plain fields kept in a bundle or built-in resource as JSON by field
/// names, under a type name that <see cref="TypeRegistry"/> resolves.
/// </summary>
public abstract class DataAsset : Object
{
    /// <summary>A new instance of <typeparamref name="T"/> with its constructor's values.</summary>
    public static T CreateInstance<T>()
        where T : DataAsset, new()
    {
        return new T();
    }

    /// <summary>A new instance of a data-asset type; null (with an error) when the type is not one.</summary>
    public static DataAsset CreateInstance(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
        {
            Debug.LogError("DataAsset.CreateInstance: " + type.FullName + " is not a data-asset type");
            return null;
        }

        return (DataAsset)Activator.CreateInstance(type, true);
    }

    /// <summary>A new instance of the registered data-asset type of that name, or null.</summary>
    public static DataAsset CreateInstance(string typeName)
    {
        var type = TypeRegistry.Resolve(typeName);
        if (type == null)
        {
            Debug.LogError("DataAsset.CreateInstance: no registered type " + typeName);
            return null;
        }

        return CreateInstance(type);
    }
}
