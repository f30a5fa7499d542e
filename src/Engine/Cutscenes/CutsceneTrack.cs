namespace Quorvane.Engine.Cutscenes;

/// <summary>A track of a cutscene group: the clips on its child objects, in child order.</summary>
public class CutsceneTrack : ScriptBehaviour
{
    public List<CutsceneClip> clips
    {
        get
        {
            var list = new List<CutsceneClip>();
            Transform t = transform;
            for (int i = 0; i < t.childCount; i++)
            {
                CutsceneClip clip = t.GetChild(i).sceneObject.GetComponent<CutsceneClip>();
                if (clip != null) list.Add(clip);
            }
            return list;
        }
    }
}
