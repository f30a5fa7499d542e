using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;

namespace QV.UI;

/// <summary>A stored set of emoji groups over one texture, for the scripts to make and edit.</summary>
public class SpriteAsset : DataAsset
{
    public int ID;
    public bool _IsStatic;
    public Texture2D texSource;
    public List<SpriteInfoGroup> listSpriteGroup = new();
}
