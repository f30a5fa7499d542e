using Quorvane.Engine;

/// <summary>
/// On an animated UI node: its named tween groups, filled in the template. Plays by name find
/// their groups here; the groups are rewritten in place by some plays, so they are per-clone data.
/// </summary>
public class UIAnimePro : ScriptBehaviour
{
    /// <summary>Editor data; the host does not read it.</summary>
    public List<string> ClipNames = new List<string>();

    /// <summary>The node's named groups.</summary>
    public List<UIAnimeArray> Options = new List<UIAnimeArray>();

    /// <summary>The first group named <paramref name="name"/>, or null.</summary>
    public UIAnimeArray FindAnimeArray(string name)
    {
        if (Options == null)
        {
            return null;
        }
        foreach (UIAnimeArray group in Options)
        {
            if (group != null && group.animeName == name)
            {
                return group;
            }
        }
        return null;
    }
}
