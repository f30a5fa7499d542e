namespace Quorvane.Engine.Rendering;

/// <summary>Texture coordinates and sizes of sprites for building UI meshes.</summary>
public static class SpriteData
{
    /// <summary>The sprite's rectangle in texture coordinates: (x0, y0, x1, y1).</summary>
    public static Vector4 GetOuterUV(Sprite sprite)
    {
        if (!Object.Alive(sprite) || !Object.Alive(sprite.texture))
        {
            return Vector4.zero;
        }

        var r = sprite.textureRect;
        float w = sprite.texture.width, h = sprite.texture.height;
        return new Vector4(r.x / w, r.y / h, r.xMax / w, r.yMax / h);
    }

    /// <summary>The rectangle inside the nine-slice border in texture coordinates: (x0, y0, x1, y1).</summary>
    public static Vector4 GetInnerUV(Sprite sprite)
    {
        if (!Object.Alive(sprite) || !Object.Alive(sprite.texture))
        {
            return Vector4.zero;
        }

        // Borders count from the untrimmed rectangle's edges.
        var r = sprite.rect;
        var b = sprite.border;
        float w = sprite.texture.width, h = sprite.texture.height;
        return new Vector4((r.x + b.x) / w, (r.y + b.y) / h, (r.xMax - b.z) / w, (r.yMax - b.w) / h);
    }

    /// <summary>Transparent space trimmed off each side (left, bottom, right, top), in pixels; zero without a sprite.</summary>
    public static Vector4 GetPadding(Sprite sprite) => Object.Alive(sprite) ? sprite.padding : Vector4.zero;

    /// <summary>The smallest size a sliced sprite can be drawn at: the sums of its borders.</summary>
    public static Vector2 GetMinSize(Sprite sprite)
    {
        if (!Object.Alive(sprite))
        {
            return Vector2.zero;
        }

        var b = sprite.border;
        return new Vector2(b.x + b.z, b.y + b.w);
    }
}
