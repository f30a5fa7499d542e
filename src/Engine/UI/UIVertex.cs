namespace Quorvane.Engine.UI;

/// <summary>One vertex of a UI mesh.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;
    public Vector4 uv2;
    public Vector4 uv3;

    /// <summary>A vertex at the origin, white, facing the viewer (normal −z), with zero texture coordinates.</summary>
    public static UIVertex simpleVert => new()
    {
        position = Vector3.zero,
        normal = Vector3.back,
        tangent = new Vector4(1f, 0f, 0f, -1f),
        color = new Color32(255, 255, 255, 255),
    };
}
