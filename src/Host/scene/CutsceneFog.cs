using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// A cutscene's fog: it takes the scene's fog settings when it starts and writes its own fields
/// back into them every frame, so whatever changes the fields (the scripts, a cutscene) changes the fog.
/// </summary>
public class CutsceneFog : ScriptBehaviour
{
    public bool isActive;
    public Color fogColor;
    public FogMode fogMode;
    public float fogStartDistance;
    public float fogEndDistance;

    protected override void Start()
    {
        isActive = SceneRenderSettings.fog;
        fogColor = SceneRenderSettings.fogColor;
        fogMode = SceneRenderSettings.fogMode;
        fogStartDistance = SceneRenderSettings.fogStartDistance;
        fogEndDistance = SceneRenderSettings.fogEndDistance;
    }

    protected override void Update()
    {
        SceneRenderSettings.fog = isActive;
        SceneRenderSettings.fogColor = fogColor;
        SceneRenderSettings.fogMode = fogMode;
        SceneRenderSettings.fogStartDistance = fogStartDistance;
        SceneRenderSettings.fogEndDistance = fogEndDistance;
    }
}
