namespace Quorvane.Engine.Cutscenes;

/// <summary>A named stretch of a cutscene's timeline, in seconds.</summary>
[Serializable]
public sealed class CutsceneSection
{
    public string name = "";
    public float start;
    public float end;
}
