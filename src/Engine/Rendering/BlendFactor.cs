namespace Quorvane.Engine.Rendering;

/// <summary>A factor of the blend equation (source colour × src + destination colour × dst).</summary>
public enum BlendFactor
{
    Zero = 0,
    One = 1,
    SrcColor = 2,
    OneMinusSrcColor = 3,
    SrcAlpha = 4,
    OneMinusSrcAlpha = 5,
    DstColor = 6,
    OneMinusDstColor = 7,
    DstAlpha = 8,
    OneMinusDstAlpha = 9,
}
