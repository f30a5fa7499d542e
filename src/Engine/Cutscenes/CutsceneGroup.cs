namespace Quorvane.Engine.Cutscenes;

/// <summary>
/// A group of a cutscene (a child object of the cutscene's object, named as the group): the actor its
/// clips act on and its tracks, the <see cref="CutsceneTrack"/>s on its child objects.
/// </summary>
public class CutsceneGroup : ScriptBehaviour
{
    /// <summary>The object the group's clips act on; may be bound anew before playing.</summary>
    public SceneObject actor;

    /// <summary>The group's tracks in child order (inactive ones too).</summary>
    public List<CutsceneTrack> tracks
    {
        get
        {
            var list = new List<CutsceneTrack>();
            Transform t = transform;
            for (int i = 0; i < t.childCount; i++)
            {
                CutsceneTrack track = t.GetChild(i).sceneObject.GetComponent<CutsceneTrack>();
                if (track != null) list.Add(track);
            }
            return list;
        }
    }
}
