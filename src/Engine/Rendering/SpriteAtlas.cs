namespace Quorvane.Engine.Rendering;

/// <summary>A named set of sprites, usually regions of one atlas texture.</summary>
public sealed class SpriteAtlas : Object
{
    private readonly Sprite[] m_sprites;

    internal SpriteAtlas(Sprite[] sprites)
    {
        m_sprites = sprites ?? throw new ArgumentNullException(nameof(sprites));
    }

    public int spriteCount
    {
        get
        {
            ThrowIfDestroyed();
            return m_sprites.Length;
        }
    }

    /// <summary>The sprite of that name (exact, then without regard to case), or null.</summary>
    public Sprite GetSprite(string name)
    {
        ThrowIfDestroyed();
        if (name == null)
        {
            return null;
        }

        foreach (var s in m_sprites)
        {
            if (Alive(s) && s.name == name)
            {
                return s;
            }
        }

        foreach (var s in m_sprites)
        {
            if (Alive(s) && string.Equals(s.name, name, StringComparison.OrdinalIgnoreCase))
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Copies the sprites into <paramref name="sprites"/> (as many as fit); returns how many were copied.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        ThrowIfDestroyed();
        var n = Math.Min(sprites.Length, m_sprites.Length);
        Array.Copy(m_sprites, sprites, n);
        return n;
    }
}
