using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>One drawn quad of laid-out text, in box space: x right, y down from the box's top-left corner.</summary>
public readonly struct TextGlyph
{
    public TextGlyph(int charIndex, Rect rect, Texture2D texture, Rect uv, Color color, bool isPlaceholder)
    {
        this.charIndex = charIndex;
        this.rect = rect;
        this.texture = texture;
        this.uv = uv;
        this.color = color;
        this.isPlaceholder = isPlaceholder;
    }

    /// <summary>UTF-16 index of the character (or placeholder tag) in the text.</summary>
    public readonly int charIndex;

    /// <summary>The quad: top-left corner, width and height, y down.</summary>
    public readonly Rect rect;

    /// <summary>The atlas page, or null for a placeholder.</summary>
    public readonly Texture2D texture;

    /// <summary>Texture coordinates: (u0, v0) the bottom-left corner, then width and height.</summary>
    public readonly Rect uv;

    public readonly Color color;

    /// <summary>True for the space a &lt;quad&gt; tag reserves.</summary>
    public readonly bool isPlaceholder;
}
