using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

/// <summary>
/// The image every view template uses for sprites. The scripts own the atlases and count the images
/// that use each sprite: this image hands them sprite names to load, reports a sprite object taken
/// into use, and on destruction releases the sprite last shown through <see cref="SetSprite(Sprite)"/>.
/// Main thread.
/// </summary>
public class ImagePro : Image
{
    /// <summary>The sprite name recorded for the scripts.</summary>
    public string spriteName;

    /// <summary>The name of the sprite <see cref="SetSprite(Sprite)"/> last put on the image; released on destruction.</summary>
    public string curSpriteName;

    public bool isInit;

    /// <summary>True once <see cref="SetSprite(Sprite)"/> has run; only then does destruction release a sprite.</summary>
    public bool isChange;

    protected override void Awake()
    {
        base.Awake();
        CheckInit();
    }

    public void CheckInit()
    {
        if (AppConst.LoadSpiteAtlas && !isInit)
        {
            isInit = true;
        }
    }

    /// <summary>Switches the image component on or off.</summary>
    public void SetEnable(bool active)
    {
        if (Application.isPlaying)
        {
            enabled = active;
        }
    }

    public void SetSpriteName(string name)
    {
        CheckInit();
        spriteName = name;
    }

    public string GetSpriteName() => spriteName;

    /// <summary>The colour from an HTML colour text ("#RRGGBBAA", "#RGB", a colour name); white when it does not parse.</summary>
    public void SetColor(string text)
    {
        color = HtmlColor.TryParse(text, out Color parsed) ? parsed : Color.white;
    }

    /// <summary>Reports a sprite the host holds to the scripts, which count it and put it on the image.</summary>
    public void SetSprite2(Sprite sprite)
    {
        if (Alive(sprite))
        {
            Util.CallMethod("AtlasSpriteManager.AddSpriteRefCount", sprite.name, this);
        }
    }

    /// <summary>Asks the scripts for the sprite of that name; they show it through <see cref="SetSprite(Sprite)"/>.</summary>
    public void SetSprite(string name, bool isAutoSize, Action callback)
    {
        Util.CallMethod("Utils.SetImageSpirit", this, null, name, isAutoSize, callback);
    }

    /// <summary>Shows the sprite (null clears the picture) and records it as the one to release later.</summary>
    public void SetSprite(Sprite sprite)
    {
        if (AppConst.LoadSpiteAtlas)
        {
            spriteName = Alive(sprite) ? sprite.name : null;
        }
        this.sprite = sprite;
        Sprite shown = this.sprite;
        curSpriteName = Alive(shown) ? shown.name : null;
        isChange = true;
    }

    /// <summary>Tells the scripts one use of the sprite ended, when this image ever showed one of its own.</summary>
    public void ReleaseSprite(string name)
    {
        if (!string.IsNullOrEmpty(name) && isChange)
        {
            Util.CallMethod("AtlasSpriteManager.MinSpriteRefCount", name);
        }
    }

    protected override void OnDestroy()
    {
        isInit = false;
        if (AppConst.LoadSpiteAtlas)
        {
            ReleaseSprite(curSpriteName);
        }
        spriteName = null;
        base.OnDestroy();
    }
}
