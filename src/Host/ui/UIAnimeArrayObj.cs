using Quorvane.Engine.Assets;

/// <summary>Editor asset holding a group's tracks; nothing at run time calls it.</summary>
public class UIAnimeArrayObj : DataAsset
{
    public UIAnimeClip[] options = Array.Empty<UIAnimeClip>();

    /// <summary>Stores copies of the group's tracks.</summary>
    public void Init(UIAnimeArray group)
    {
        if (group is null)
        {
            throw new ArgumentNullException(nameof(group));
        }
        options = CopyClips(group.options);
    }

    /// <summary>Gives the group this asset's track array and keeps fresh copies for the next load.</summary>
    public void Load(UIAnimeArray group)
    {
        if (group is null)
        {
            throw new ArgumentNullException(nameof(group));
        }
        group.options = options;
        options = CopyClips(options);
    }

    /// <summary>An array of copies of the stored tracks.</summary>
    public UIAnimeClip[] CopyClip() => CopyClips(options);

    private static UIAnimeClip[] CopyClips(UIAnimeClip[] clips)
    {
        if (clips == null)
        {
            return Array.Empty<UIAnimeClip>();
        }
        var copies = new UIAnimeClip[clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            copies[i] = clips[i]?.Copy();
        }
        return copies;
    }
}
