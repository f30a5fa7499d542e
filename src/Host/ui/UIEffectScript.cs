using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

/// <summary>
/// Keeps the particle effects and renderers under a UI node in the sorting order of the canvas that
/// holds the node, so they draw between that canvas and the ones above it. The order is taken from
/// the nearest canvas when the component starts and applied whenever it differs from the one last
/// applied (0 at first, so an order of 0 is never applied at the start). Main thread.
/// </summary>
public class UIEffectScript : ScriptBehaviour
{
    public int setSortingOrder;
    public int lastSortingOrder;

    protected override void Start()
    {
        Canvas canvas = GetComponentInParent<Canvas>();
        if (canvas != null) setSortingOrder = canvas.sortingOrder;
    }

    protected override void Update()
    {
        if (setSortingOrder == lastSortingOrder) return;
        lastSortingOrder = setSortingOrder;
        foreach (ParticleSystem ps in GetComponentsInChildren<ParticleSystem>())
        {
            ParticleSystemRenderer r = ps.GetComponent<ParticleSystemRenderer>();
            if (r != null) r.sortingOrder = setSortingOrder;
        }
        foreach (Renderer r in GetComponentsInChildren<Renderer>()) r.sortingOrder = setSortingOrder;
    }
}
