using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// A cutscene's colour tint of a model: when it starts with a colour other than white it takes the
/// skinned mesh renderer of its object, and every frame then gives each of that renderer's own
/// material copies "_Color" = <see cref="color"/>. A model white at the start is never tinted.
/// </summary>
public class CutsceneModelBehaviour : ScriptBehaviour
{
    public const string ColorProperty = "_Color";

    public Color color = Color.white;
    public SkinnedMeshRenderer renderer;

    protected override void Start()
    {
        if (color != Color.white)
        {
            renderer = GetComponent<SkinnedMeshRenderer>();
        }
    }

    protected override void Update()
    {
        if (!Alive(renderer))
        {
            return;
        }
        foreach (Material m in renderer.materials)
        {
            m?.SetColor(ColorProperty, color);
        }
    }
}
