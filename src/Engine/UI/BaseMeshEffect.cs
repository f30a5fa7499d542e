namespace Quorvane.Engine.UI;

/// <summary>Base of mesh modifiers: the graphic on the same object rebuilds when the effect is switched on or off.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    private Graphic m_graphic;

    /// <summary>The graphic on the same object, or null.</summary>
    protected Graphic graphic
    {
        get
        {
            if (!Alive(m_graphic)) m_graphic = GetComponent<Graphic>();
            return m_graphic;
        }
    }

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => MarkGraphic();

    protected override void OnDisable() => MarkGraphic();

    private void MarkGraphic()
    {
        Graphic g = graphic;
        if (g != null) g.SetVerticesDirty();
    }
}
