using Quorvane.Engine.Assets;

/// <summary>Editor asset holding one track; nothing at run time uses it.</summary>
public class UIAnimeClipSObj : DataAsset
{
    public UIAnimeClip options;

    public UIAnimeClipSObj()
    {
    }

    /// <summary>An asset holding <paramref name="clip"/>.</summary>
    public UIAnimeClipSObj(UIAnimeClip clip)
    {
        options = clip;
    }
}
