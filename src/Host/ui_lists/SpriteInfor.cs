using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace QV.UI;

/// <summary>One sprite of an emoji group: one animation frame, with its rectangle in the atlas and its UVs.</summary>
public class SpriteInfor
{
    /// <summary>The frame's index in its group.</summary>
    public int ID;
    public string name;
    public Vector2 pivot;

    /// <summary>The sprite's rectangle in its texture, pixels.</summary>
    public Rect rect;
    public Sprite sprite;
    public string tag;

    /// <summary>UVs of the corners top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector2[] uv;
}
