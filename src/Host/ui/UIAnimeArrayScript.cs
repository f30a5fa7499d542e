using Quorvane.Engine;

/// <summary>Editor component holding a group; no behaviour at run time.</summary>
public class UIAnimeArrayScript : ScriptBehaviour
{
    public UIAnimeArray uiAnimeArray;

    public string animeName;

    public int test;
}
