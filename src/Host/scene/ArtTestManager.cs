using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// Sets the global shader keywords of the full calculation path when it starts ("MAX_CALC" on,
/// "MID_CALC" and "MIN_CALC" off) and carries height-fog values for the scripts, which nothing here
/// reads. Main thread.
/// </summary>
public class ArtTestManager : ScriptBehaviour
{
    public bool isUpdateFogProp;
    public bool openHeightFog;
    public float _CurrentHeight;
    public float _MaxHeight;
    public Color _sceneHeightFogColor;
    public float _HeightFogScale = 1f;

    protected override void Start()
    {
        Debug.Log("ArtTestManager Start() ");
        Shader.EnableKeyword("MAX_CALC");
        Shader.DisableKeyword("MID_CALC");
        Shader.DisableKeyword("MIN_CALC");
    }
}
