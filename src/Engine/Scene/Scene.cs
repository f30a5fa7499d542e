/*
 * Wraps a reference to the SceneData that holds the real state, so copies of a handle see the same
 * name, roots and loaded flag, while the default value, which wraps null, answers with empty
 * results instead of throwing.
 */
namespace Quorvane.Engine;

/// <summary>A handle to a loaded (or unloaded) scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly SceneData m_data;

    internal Scene(SceneData data) => m_data = data;

    public string name => m_data?.Name ?? "";
    public int handle => m_data?.Handle ?? 0;
    public bool isLoaded => m_data != null && m_data.IsLoaded;
    public int rootCount => m_data?.Roots.Count ?? 0;

    public bool IsValid() => m_data != null;

    /// <summary>The root objects in order (a new array).</summary>
    public SceneObject[] GetRoots() => m_data == null ? Array.Empty<SceneObject>() : m_data.Roots.ToArray();

    public void GetRoots(List<SceneObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (m_data != null) into.AddRange(m_data.Roots);
    }

    public bool Equals(Scene other) => ReferenceEquals(m_data, other.m_data);
    public override bool Equals(object obj) => obj is Scene s && Equals(s);
    /// <summary>
    /// SceneData numbers its handles from 1, which leaves 0 to a handle without data; equal handles
    /// share one SceneData and so hash alike.
    /// </summary>
    public override int GetHashCode() => handle;
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => name;
}
