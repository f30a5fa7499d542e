using Quorvane.Engine;

/// <summary>
/// A named group of UI tween tracks played together on one node. <see cref="init"/> starts every
/// track and hands the group to <see cref="UIAnimeManager"/>, which advances it each frame until all
/// its tracks have ended; then the stored end step runs once. Groups in a node's
/// <see cref="UIAnimePro"/> are template data shared by every play. Main thread.
/// </summary>
[Serializable]
public class UIAnimeArray
{
    /// <summary>The scene object the tracks are bound to.</summary>
    public SceneObject gameObject;

    public UIAnimeClip[] options = Array.Empty<UIAnimeClip>();

    public string animeName = "T1";

    public float playSpeed = 1f;

    /// <summary>The end step of the current play; taken and cleared when the group ends.</summary>
    public Action action;

    /// <summary>Scaled seconds since the group's start.</summary>
    public float time;

    public bool isAllEnd;

    /// <summary>Binds the group to a node and sets its speed.</summary>
    public void InitArray(SceneObject node, float playSpeed)
    {
        gameObject = node;
        this.playSpeed = playSpeed;
    }

    /// <summary>
    /// Puts <paramref name="clip"/> (or a copy of it when <paramref name="needCopy"/>) into the first
    /// slot, unless that slot already holds a track of the same name. A group without tracks gets one slot.
    /// </summary>
    public void SetAnime(UIAnimeClip clip, bool needCopy)
    {
        if (options == null || options.Length == 0)
        {
            options = new UIAnimeClip[1];
        }
        UIAnimeClip first = options[0];
        if (first != null && clip != null && first.animeName == clip.animeName)
        {
            return;
        }
        options[0] = needCopy && clip != null ? clip.Copy() : clip;
    }

    /// <summary>Starts every track on the group's node, resets the clock and registers the group with the animator.</summary>
    public void init(Action endAction)
    {
        if (options != null)
        {
            foreach (UIAnimeClip clip in options)
            {
                clip?.init(gameObject);
            }
        }
        isAllEnd = false;
        time = 0f;
        action = endAction;
        UIAnimeManager.Add(this);
    }

    /// <summary>
    /// Advances the group by <paramref name="delta"/> seconds (0: the frame's scaled delta time) times its
    /// speed; ends it when every track has ended. An ended group does nothing.
    /// </summary>
    public void Update(float delta)
    {
        if (isAllEnd)
        {
            return;
        }
        time += (delta == 0f ? Time.deltaTime : delta) * playSpeed;
        bool allEnd = true;
        if (options != null)
        {
            foreach (UIAnimeClip clip in options)
            {
                if (clip == null)
                {
                    continue;
                }
                clip.UpTime(time);
                allEnd &= clip.isEnd;
            }
        }
        if (allEnd)
        {
            EndAnime();
        }
    }

    /// <summary>Ends the group: the animator drops it at its next tick, and the stored end step runs once.</summary>
    public void EndAnime()
    {
        UIAnimeManager.Remove(this);
        isAllEnd = true;
        Action end = action;
        action = null;
        end?.Invoke();
    }
}
