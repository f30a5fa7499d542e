using Quorvane.Engine;

/// <summary>A model's resource path, kept on a cutscene object for the scripts.</summary>
public class CutsceneModelData : ScriptBehaviour
{
    public string modelPath = "";
}
