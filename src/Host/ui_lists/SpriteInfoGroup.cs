namespace QV.UI;

/// <summary>The frames of one emoji, with its size: width in placeholder characters, height in lines.</summary>
public class SpriteInfoGroup
{
    public string tag = string.Empty;
    public List<SpriteInfor> listSpriteInfor = new();
    public float height = 1f;
    public float width = 1f;
    public float size = 24f;
}
