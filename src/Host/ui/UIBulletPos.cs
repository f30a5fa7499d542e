using System.Globalization;
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.UI;

/// <summary>A development aid: when its image moves, its local position goes to the error log as "(x,y,z)". Main thread.</summary>
public class UIBulletPos : ScriptBehaviour
{
    public Image posImg;

    public Vector3 lastPOS = Vector3.zero;

    protected override void Awake() => posImg = GetComponent<Image>();

    protected override void LateUpdate()
    {
        if (!Alive(posImg))
        {
            return;
        }
        Vector3 world = posImg.transform.position;
        if (world == lastPOS)
        {
            return;
        }
        lastPOS = world;
        Vector3 p = posImg.transform.localPosition;
        CustomDebug.LogError("(" + Number(p.x) + "," + Number(p.y) + "," + Number(p.z) + ")");
    }

    private static string Number(float f) => f.ToString(CultureInfo.InvariantCulture);
}
