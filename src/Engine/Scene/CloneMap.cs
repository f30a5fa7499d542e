namespace Quorvane.Engine;

/// <summary>
/// Source-to-copy pairs of one clone operation (scene objects, transforms, components). References
/// to anything in the map are redirected to the copy; anything else is kept as it is.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<Object, Object> m_map = new(ReferenceEqualityComparer.Instance);

    public void Add(Object source, Object copy)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(copy);
        m_map[source] = copy;
    }

    public bool TryGet(Object source, out Object copy)
    {
        if (source is null)
        {
            copy = null;
            return false;
        }
        return m_map.TryGetValue(source, out copy);
    }

    /// <summary>The copy of a mapped object, else the object itself.</summary>
    public Object Remap(Object source) => source is not null && m_map.TryGetValue(source, out Object copy) ? copy : source;

    public int Count => m_map.Count;
}
