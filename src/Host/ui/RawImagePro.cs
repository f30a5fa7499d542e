using QV.Host;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

/// <summary>
/// The raw image whose textures the scripts load by name and unload when the image is destroyed;
/// the texture the template itself carried is never unloaded. Main thread.
/// </summary>
public class RawImagePro : RawImage
{
    /// <summary>The name of the texture the template carried.</summary>
    public string orgSpriteName;

    public string spriteName;

    /// <summary>The name of the texture <see cref="SetSprite(Texture)"/> last set.</summary>
    public string curSpriteName;

    public bool isInit;

    protected override void Awake()
    {
        base.Awake();
        CheckInit();
    }

    /// <summary>Records the template's own texture name, once.</summary>
    public void CheckInit()
    {
        if (isInit)
        {
            return;
        }
        isInit = true;
        Texture own = texture;
        if (Alive(own) && !string.IsNullOrEmpty(own.name))
        {
            orgSpriteName = own.name;
        }
    }

    public void SetSpriteName(string name)
    {
        CheckInit();
        spriteName = name;
    }

    public string GetSpriteName() => spriteName;

    /// <summary>Asks the scripts for the texture of that name; they show it through <see cref="SetSprite(Texture)"/>.</summary>
    public void SetSprite(string textureName, bool isAutoSize, Action callback)
    {
        Util.CallMethod("Utils.LoadTexture2DToRawImage", this, textureName, isAutoSize, callback);
    }

    /// <summary>Shows the texture (null clears it).</summary>
    public void SetSprite(Texture texture)
    {
        spriteName = Alive(texture) ? texture.name : null;
        this.texture = texture;
        Texture shown = this.texture;
        curSpriteName = Alive(shown) ? shown.name : null;
    }

    /// <summary>Asks the scripts to unload the texture, unless it is the template's own.</summary>
    public void ReleaseSprite(string name)
    {
        if (!string.IsNullOrEmpty(name) && name != orgSpriteName)
        {
            Util.CallMethod("ResMgr.DelLoadedAsset", name);
        }
    }

    protected override void OnDestroy()
    {
        isInit = false;
        ReleaseSprite(curSpriteName);
        spriteName = null;
        base.OnDestroy();
    }
}
