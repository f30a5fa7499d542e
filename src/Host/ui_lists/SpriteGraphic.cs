using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace QV.UI;

/// <summary>
/// The child graphic of an inline text that draws all its emoji as one mesh textured from the emoji
/// atlas. It does not build a mesh of its own: it draws the mesh the text hands it, whatever its
/// rectangle. Main thread.
/// </summary>
public class SpriteGraphic : MaskableGraphic
{
    public Mesh m_mesh;
    public Texture texture;

    /// <summary>The atlas texture, or the white texture while there is none.</summary>
    public override Texture mainTexture => Alive(texture) ? texture : Texture2D.whiteTexture;

    /// <summary>Takes the mesh to draw and hands it to the canvas renderer.</summary>
    public void SetMesh(Mesh _mesh)
    {
        m_mesh = _mesh;
        OverUpdateMaterial();
    }

    /// <summary>The canvas renderer receives the mesh (or is cleared without one), then the material and texture.</summary>
    public void OverUpdateMaterial()
    {
        if (Alive(m_mesh)) canvasRenderer.SetMesh(m_mesh);
        else canvasRenderer.Clear();
        base.UpdateMaterial();
    }

    /// <summary>The full name of the atlas's first sprite, as the registry gives it.</summary>
    public string GetSpriteFullName() => InlineManager.Instance.GetPreSpriteFullName();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!Alive(texture)) PrepareAtlas();
        else OverUpdateMaterial();
    }

    /// <summary>Takes the registry's atlas texture when there is one.</summary>
    private void PrepareAtlas()
    {
        Texture2D atlas = InlineManager.Instance.LoadAtlasTexture();
        if (atlas != null) GetImageCallback(atlas);
    }

    private void GetImageCallback(Texture2D atlas)
    {
        texture = atlas;
        OverUpdateMaterial();
    }

    protected override void UpdateMaterial() => OverUpdateMaterial();

    // The rectangle does not shape the mesh, so a new size needs no rebuild.
    protected override void OnRectTransformDimensionsChange()
    {
    }

    /// <summary>The handed mesh, in the graphic's colour.</summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!Alive(m_mesh)) return;
        Vector3[] v = m_mesh.vertices;
        Vector2[] uv = m_mesh.uv;
        int[] t = m_mesh.triangles;
        Color32 c = color;
        for (int i = 0; i < v.Length; i++) vh.AddVert(v[i], c, i < uv.Length ? uv[i] : Vector2.zero);
        for (int i = 0; i + 2 < t.Length; i += 3) vh.AddTriangle(t[i], t[i + 1], t[i + 2]);
    }
}
