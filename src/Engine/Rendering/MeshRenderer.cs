namespace Quorvane.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter m_filter;

    internal override Mesh DrawMesh
    {
        get
        {
            if (!Alive(m_filter) || !ReferenceEquals(m_filter.m_owner, m_owner)) m_filter = m_owner.GetComponent<MeshFilter>();
            return Alive(m_filter) ? m_filter.sharedMesh : null;
        }
    }

    internal override Bounds LocalBounds => DrawMesh?.bounds ?? default;
}
