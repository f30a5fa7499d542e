using QV.Host;
using Quorvane.Engine;
using Object = Quorvane.Engine.Object;
using Quorvane.Engine.Rendering;

/// <summary>
/// On a UI element: keeps it over a point of the 3D world (a tracked object raised by a height) as
/// a camera sees it, in UI units of a canvas of the given size, shifted by half the notch strips.
/// Runs late in the frame, after the cameras have moved. Main thread.
/// </summary>
public class CameraFacingBillBoard : ScriptBehaviour
{
    public Camera targetCam;
    public Transform targetTran;
    public float offsetHeight;
    public float uiScreenWidth;
    public float uiScreenHeight;

    public void Init(Camera cam, Transform tran, float offset, float uiWidth, float uiHeight)
    {
        targetCam = cam;
        targetTran = tran;
        offsetHeight = offset;
        uiScreenWidth = uiWidth;
        uiScreenHeight = uiHeight;
    }

    public void RefreshOffsetHeight(float offset) => offsetHeight = offset;

    protected override void LateUpdate()
    {
        if (!Object.Alive(targetCam) || !Object.Alive(targetTran)) return;
        Vector3 s = targetCam.WorldToScreenPoint(targetTran.position + new Vector3(0f, offsetHeight, 0f));
        int w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        float x = uiScreenWidth * (s.x - w / 2) / w - AppConst.notchOffsetMin.x * 0.5f + AppConst.notchOffsetMax.x * 0.5f;
        float y = uiScreenHeight * (s.y - h / 2) / h;
        transform.localPosition = new Vector3(x, y, 0f);
    }
}
