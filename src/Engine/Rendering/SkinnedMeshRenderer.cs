namespace Quorvane.Engine.Rendering;

/// <summary>
/// A skinned model's renderer. Its mesh is drawn rigidly with the object's transform: the bones
/// are kept for the scripts but do not deform it.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh m_mesh;

    [Stored]
    public Mesh sharedMesh
    {
        get { ThrowIfDestroyed(); return Alive(m_mesh) ? m_mesh : null; }
        set { ThrowIfDestroyed(); m_mesh = value; }
    }

    [Stored]
    public Transform[] bones { get; set; } = Array.Empty<Transform>();

    [Stored]
    public Transform rootBone { get; set; }

    [Stored]
    public bool updateWhenOffscreen { get; set; }

    internal override Mesh DrawMesh => Alive(m_mesh) ? m_mesh : null;

    internal override Bounds LocalBounds => DrawMesh?.bounds ?? default;
}
