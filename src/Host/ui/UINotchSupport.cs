using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.UI;

/// <summary>
/// On a panel stretched to the right edge: pushes its left and right edges out by the notch
/// offsets, so its art reaches under the notch while its layout stays in the safe area. Setting
/// (not adding) the offsets makes a repeated call harmless. Main thread.
/// </summary>
public class UINotchSupport : ScriptBehaviour
{
    public RectTransform rectTran;

    protected override void Awake()
    {
        rectTran = transform as RectTransform;
    }

    protected override void Start()
    {
        FixNotchSupport();
    }

    public void FixNotchSupport()
    {
        if (rectTran == null)
        {
            return;
        }
        Vector2 anchorMax = rectTran.anchorMax;
        if (!(anchorMax.x == 1f && (anchorMax.y == 1f || anchorMax.y == 0f)))
        {
            return;
        }
        rectTran.offsetMin = new Vector2(-AppConst.notchOffsetMin.x, rectTran.offsetMin.y);
        rectTran.offsetMax = new Vector2(AppConst.notchOffsetMax.x, rectTran.offsetMax.y);
    }
}
