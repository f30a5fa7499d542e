using Quorvane.Engine;
using Quorvane.Engine.UI.Letrix;

/// <summary>A cutscene's story text display.</summary>
public class CutsceneUI : ScriptBehaviour
{
    private static CutsceneUI s_instance;

    public LetrixText storyText;

    /// <summary>The display in use: the first active one of the scene whenever the kept one is gone or not active in the hierarchy.</summary>
    public static CutsceneUI instant
    {
        get
        {
            if (!Alive(s_instance) || !s_instance.sceneObject.activeInHierarchy)
            {
                s_instance = FindFirst<CutsceneUI>();
            }
            return s_instance;
        }
    }

    /// <summary>Shows <paramref name="str"/> in the story text.</summary>
    public void SetText(string str)
    {
        if (storyText != null)
        {
            storyText.text = str;
        }
    }
}
