namespace Quorvane.Engine.UI;

/// <summary>Which characters of a text get a quad of four vertices in a <see cref="TextGenerator"/>'s output.</summary>
public enum TextVertexPolicy
{
    /// <summary>
    /// Every UTF-16 unit gets a quad, so vertex 4 × c belongs to unit c: spaces, tabs, line feeds,
    /// the second unit of a surrogate pair, missing glyphs and the units of rich tags get zero-size
    /// quads at the pen; only the units of colour tags get none.
    /// </summary>
    PerCharacter = 0,

    /// <summary>Quads only for drawn glyphs and one per &lt;quad&gt; placeholder.</summary>
    VisibleOnly = 1,
}
