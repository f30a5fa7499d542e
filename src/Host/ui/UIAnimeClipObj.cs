using Quorvane.Engine;

/// <summary>Editor component holding one track; its start and per-frame hooks do nothing.</summary>
public class UIAnimeClipObj : ScriptBehaviour
{
    public UIAnimeClip clip = new UIAnimeClip();

    public bool isHide = true;
}
