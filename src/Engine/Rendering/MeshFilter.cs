namespace Quorvane.Engine.Rendering;

/// <summary>
/// Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. Reading <see cref="mesh"/>
/// gives the filter a copy of its shared mesh of its own (made on first access).
/// </summary>
public sealed class MeshFilter : Component
{
    private Mesh m_mesh;
    private bool m_own;

    [Stored]
    public Mesh sharedMesh
    {
        get { ThrowIfDestroyed(); return Alive(m_mesh) ? m_mesh : null; }
        set
        {
            ThrowIfDestroyed();
            m_mesh = value;
            m_own = false;
        }
    }

    /// <summary>The filter's own mesh: a copy of the shared one made on first access (a new empty one when there is none).</summary>
    public Mesh mesh
    {
        get
        {
            ThrowIfDestroyed();
            if (!m_own || !Alive(m_mesh))
            {
                m_mesh = Alive(m_mesh) ? Object.Instantiate(m_mesh) : new Mesh();
                m_own = true;
            }
            return m_mesh;
        }
        set
        {
            ThrowIfDestroyed();
            m_mesh = value;
            m_own = true;
        }
    }
}
