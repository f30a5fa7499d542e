using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>A graphic whose quads sample more than one texture (text whose glyphs lie on several atlas pages).</summary>
internal interface IQuadPages
{
    /// <summary>The texture of each quad of a mesh with that many vertices, while the mesh is still the graphic's own quads; else null.</summary>
    IReadOnlyList<Texture2D> QuadTexturesFor(int vertexCount);
}
