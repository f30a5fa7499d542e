using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// What a graphic hands to the canvas for drawing: its mesh, texture, colour tint and alpha, and
/// whether it is culled. The graphic fills it; the renderer of the canvas reads it. Main thread.
/// </summary>
public sealed class CanvasRenderer : Component
{
    private Mesh m_mesh;
    private Texture m_texture;
    private Color m_color = Color.white;
    private bool m_cull;

    /// <summary>The mesh to draw, in the object's local space; null draws nothing.</summary>
    public void SetMesh(Mesh mesh)
    {
        ThrowIfDestroyed();
        m_mesh = mesh;
        hasMoved = true;
    }

    public Mesh GetMesh()
    {
        ThrowIfDestroyed();
        return m_mesh;
    }

    /// <summary>Drops the mesh and texture.</summary>
    public void Clear()
    {
        ThrowIfDestroyed();
        m_mesh = null;
        m_texture = null;
        hasMoved = true;
    }

    public void SetTexture(Texture texture)
    {
        ThrowIfDestroyed();
        m_texture = texture;
    }

    public Texture GetTexture()
    {
        ThrowIfDestroyed();
        return m_texture;
    }

    /// <summary>A tint multiplied with the mesh's vertex colours.</summary>
    public void SetColor(Color color)
    {
        ThrowIfDestroyed();
        m_color = color;
    }

    public Color GetColor()
    {
        ThrowIfDestroyed();
        return m_color;
    }

    public void SetAlpha(float alpha)
    {
        ThrowIfDestroyed();
        m_color.a = alpha;
    }

    public float GetAlpha()
    {
        ThrowIfDestroyed();
        return m_color.a;
    }

    /// <summary>The tint's alpha times the alpha of the canvas groups above.</summary>
    public float GetInheritedAlpha()
    {
        ThrowIfDestroyed();
        return m_color.a * CanvasGroup.GroupAlpha(m_owner.m_transform);
    }

    /// <summary>A culled renderer draws nothing (a mask clips it away entirely).</summary>
    public bool cull
    {
        get { ThrowIfDestroyed(); return m_cull; }
        set { ThrowIfDestroyed(); m_cull = value; }
    }

    /// <summary>Set when the mesh changed since the drawing side last cleared it.</summary>
    public bool hasMoved { get; set; }
}
