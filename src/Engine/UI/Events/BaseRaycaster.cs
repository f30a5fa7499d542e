using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// Finds what lies under a pointer for the event system. Enabled raycasters are asked in the order
/// they were enabled; the event system orders all their hits. Main thread.
/// </summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> s_enabled = new();

    static BaseRaycaster()
    {
        EngineResets.Register(s_enabled.Clear);
    }

    /// <summary>The raycasters that are enabled on active objects.</summary>
    internal static IReadOnlyList<BaseRaycaster> Enabled => s_enabled;

    /// <summary>The camera the pointer's position is seen through; null for canvases drawn over the screen.</summary>
    public abstract Camera eventCamera { get; }

    /// <summary>Appends the hits under the pointer's position to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEvent eventData, List<RaycastResult> resultAppendList);

    protected override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    protected override void OnDestroy() => s_enabled.Remove(this);
}
