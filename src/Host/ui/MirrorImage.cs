/*
 * Builds the canvas mesh of an image whose sprite is shown together with its reflection. A rebuild
 * enters at OnPopulateMesh, which picks one builder by image type; a sliced image without borders
 * falls back to the simple builder. The builders take the pixel-adjusted rectangle, work out
 * positions and texture coordinates, clear the helper and add vertices. Reflection comes from
 * running texture coordinates backwards, never from turning geometry round. Sliced and tiled
 * builds share the border fitting and the quad writer, and changing the mirror type only marks the
 * vertices for another pass.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

/// <summary>
/// An image that stores half or a quarter of a symmetric picture: the sprite fills the first half
/// (or quarter) of the rectangle and the rest shows it mirrored, for the simple, sliced and tiled
/// types. Filled images draw nothing. Main thread (the canvas's mesh rebuild).
/// </summary>
public class MirrorImage : ImagePro
{
    /// <summary>
    /// A further member would need a case in each builder and in AdjustedBorders. The mesh code
    /// mirrors nothing for a value it does not list, while SetNativeSize doubles both axes for
    /// anything but Horizontal and Vertical.
    /// </summary>
    public enum MirrorType
    {
        /// <summary>Left half drawn, right half mirrored.</summary>
        Horizontal = 0,

        /// <summary>Bottom half drawn, top half mirrored.</summary>
        Vertical = 1,

        /// <summary>Bottom-left quarter drawn, mirrored into the other three.</summary>
        Quarter = 2,
    }

    // Shared by every mirrored image, used only inside one sliced build on the main thread.
    private static readonly Vector2[] s_VertScratch = new Vector2[4];
    /// <summary>
    /// Entry k belongs to entry k of the position array. A sliced build writes all four entries of
    /// both before reading them, so nothing carries over from one image to the next.
    /// </summary>
    private static readonly Vector2[] s_UVScratch = new Vector2[4];

    /// <summary>
    /// Assigning this field directly skips the rebuild that the property requests.
    /// </summary>
    [Stored]
    private MirrorType _mirrorType = MirrorType.Horizontal;

    public MirrorType mirrorType
    {
        get => _mirrorType;
        // An unchanged value costs no rebuild. A new one dirties only the vertices, so the
        // rectangle keeps its size until SetNativeSize is called.
        set
        {
            if (_mirrorType == value)
            {
                return;
            }
            _mirrorType = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The sprite's size in units, doubled along the mirrored axes; the anchors meet at the lower-left one.</summary>
    public override void SetNativeSize()
    {
        Sprite s = overrideSprite;
        RectTransform rt = rectTransform;
        if (s == null || rt == null)
        {
            return;
        }
        float ppu = pixelsPerUnit;
        float w = s.rect.width / ppu, h = s.rect.height / ppu;
        // The sprite holds one half or quarter, so its own size is only part of the full picture:
        // 100 by 60 at one pixel per unit gives 200 by 60 for Horizontal and 200 by 120 for
        // Quarter.
        switch (_mirrorType)
        {
            case MirrorType.Horizontal:
                w *= 2f;
                break;
            case MirrorType.Vertical:
                h *= 2f;
                break;
            default:
                w *= 2f;
                h *= 2f;
                break;
        }
        // With both anchors at one point, sizeDelta is the size itself; with stretched anchors it
        // would be added to the anchored span.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(w, h);
        SetAllDirty();
    }

    /// <summary>
    /// Without an override sprite the base class draws the image. Filled has no case here, so no
    /// builder runs for it.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (overrideSprite == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (type)
        {
            case Type.Simple:
                GenerateSimple(vh, preserveAspect);
                break;
            case Type.Sliced:
                GenerateSliced(vh);
                break;
            case Type.Tiled:
                GenerateTiled(vh);
                break;
        }
    }

    /// <summary>
    /// Returns the drawn area as left, bottom, right, top, inside the sprite's transparent padding.
    /// For a sprite 100 wide with padding 10 left and 20 right, the shares are 0.1 and 0.8, so a
    /// rectangle from 0 to 200 is drawn from 20 to 160.
    /// </summary>
    private Vector4 DrawingDimensions(bool shouldPreserveAspect)
    {
        Sprite s = sprite;
        Vector4 padding = s == null ? Vector4.zero : SpriteData.GetPadding(s);
        Vector2 size = s == null ? Vector2.zero : s.rect.size;
        Rect r = GetPixelAdjustedRect();
        int sw = Mathx.RoundToInt(size.x), sh = Mathx.RoundToInt(size.y);
        // Without a sprite size the padding shares are undefined; the whole rectangle is used.
        var v = sw > 0 && sh > 0
            ? new Vector4(padding.x / sw, padding.y / sh, (sw - padding.z) / sw, (sh - padding.w) / sh)
            : new Vector4(0f, 0f, 1f, 1f);
        if (shouldPreserveAspect && size.sqrMagnitude > 0f)
        {
            float spriteRatio = size.x / size.y;
            float rectRatio = r.width / r.height;
            Vector2 pivot = rectTransform.pivot;
            // Only the longer side shrinks, and the pivot decides how the freed space is split. A
            // 2:1 sprite in a 300 by 100 rectangle becomes 200 wide, and a pivot of 0.5 moves its
            // left edge by 50.
            if (spriteRatio <= rectRatio)
            {
                float old = r.width;
                r.width = r.height * spriteRatio;
                r.x += (old - r.width) * pivot.x;
            }
            else
            {
                float old = r.height;
                r.height = r.width / spriteRatio;
                r.y += (old - r.height) * pivot.y;
            }
        }
        return new Vector4(r.x + r.width * v.x, r.y + r.height * v.y, r.x + r.width * v.z, r.y + r.height * v.w);
    }

    /// <summary>
    /// The first quad carries the whole sprite; the mirrored parts reuse its vertices on the seam,
    /// so the halves join without a gap and the mesh needs 6 vertices, or 9 for Quarter.
    /// </summary>
    private void GenerateSimple(VertexHelper vh, bool shouldPreserveAspect)
    {
        Vector4 d = DrawingDimensions(shouldPreserveAspect);
        Sprite s = sprite;
        Vector4 uv = s != null ? SpriteData.GetOuterUV(s) : Vector4.zero;
        float x0 = d.x, y0 = d.y, x1 = d.z, y1 = d.w;
        float uLo = uv.x, vLo = uv.y, uHi = uv.z, vHi = uv.w;
        bool halfX = _mirrorType is MirrorType.Horizontal or MirrorType.Quarter;
        bool halfY = _mirrorType is MirrorType.Vertical or MirrorType.Quarter;
        // The seam lies in the middle of a mirrored axis. On the other axis it coincides with the
        // far edge, so the first quad already spans that axis and xm or ym can be used in either
        // case.
        float xm = halfX ? (x0 + x1) / 2f : x1;
        float ym = halfY ? (y0 + y1) / 2f : y1;
        Color32 c = color;

        vh.Clear();
        vh.AddVert(new Vector3(x0, y0), c, new Vector2(uLo, vLo));
        vh.AddVert(new Vector3(x0, ym), c, new Vector2(uLo, vHi));
        vh.AddVert(new Vector3(xm, ym), c, new Vector2(uHi, vHi));
        vh.AddVert(new Vector3(xm, y0), c, new Vector2(uHi, vLo));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
        switch (_mirrorType)
        {
            // Vertices 2 and 3 on the seam hold the high u, and the new right edge returns to the
            // low u, which runs the picture backwards across the second half.
            case MirrorType.Horizontal:
                vh.AddVert(new Vector3(x1, y0), c, new Vector2(uLo, vLo));
                vh.AddVert(new Vector3(x1, y1), c, new Vector2(uLo, vHi));
                vh.AddTriangle(3, 2, 5);
                vh.AddTriangle(5, 4, 3);
                break;
            case MirrorType.Vertical:
                vh.AddVert(new Vector3(x0, y1), c, new Vector2(uLo, vLo));
                vh.AddVert(new Vector3(x1, y1), c, new Vector2(uHi, vLo));
                vh.AddTriangle(1, 4, 5);
                vh.AddTriangle(5, 2, 1);
                break;
            // Vertices 4 to 8 go round the outside from lower right to upper left, and vertex 2 is
            // the shared centre. The triangles depend on this order, so a vertex moved or inserted
            // here means renumbering them.
            case MirrorType.Quarter:
                vh.AddVert(new Vector3(x1, y0), c, new Vector2(uLo, vLo));
                vh.AddVert(new Vector3(x1, ym), c, new Vector2(uLo, vHi));
                vh.AddVert(new Vector3(x1, y1), c, new Vector2(uLo, vLo));
                vh.AddVert(new Vector3(xm, y1), c, new Vector2(uHi, vLo));
                vh.AddVert(new Vector3(x0, y1), c, new Vector2(uLo, vLo));
                vh.AddTriangle(3, 2, 5);
                vh.AddTriangle(5, 4, 3);
                vh.AddTriangle(6, 5, 2);
                vh.AddTriangle(2, 7, 6);
                vh.AddTriangle(7, 2, 1);
                vh.AddTriangle(1, 8, 7);
                break;
        }
    }

    private void GenerateSliced(VertexHelper vh)
    {
        Sprite s = sprite;
        // A sprite without borders has nothing to slice and is stretched as a simple image, with
        // its aspect ratio ignored.
        if (s == null || s.border.sqrMagnitude <= 0f)
        {
            GenerateSimple(vh, false);
            return;
        }
        Vector4 outer = SpriteData.GetOuterUV(s);
        Vector4 inner = SpriteData.GetInnerUV(s);
        float ppu = pixelsPerUnit;
        Vector4 padding = SpriteData.GetPadding(s) / ppu;
        Rect r = GetPixelAdjustedRect();
        // Sprite pixels become units first, because the fitting compares the borders with a
        // rectangle measured in units.
        Vector4 a = AdjustedBorders(s.border / ppu, r);
        float w = r.width, h = r.height;

        Vector2[] pos = s_VertScratch;
        Vector2[] uv = s_UVScratch;
        // The four corners run from lower left to upper right, relative to the rectangle. Their x
        // and y values are combined below into the lines of a three by three grid.
        pos[0] = new Vector2(padding.x, padding.y);
        pos[1] = new Vector2(a.x, a.y);
        pos[2] = new Vector2(w - a.z, h - a.w);
        pos[3] = new Vector2(w - padding.z, h - padding.w);
        uv[0] = new Vector2(outer.x, outer.y);
        uv[1] = new Vector2(inner.x, inner.y);
        uv[2] = new Vector2(inner.z, inner.w);
        uv[3] = new Vector2(outer.z, outer.w);

        switch (_mirrorType)
        {
            // Across the width, u runs outer, inner, inner, outer, all from the sprite's left
            // side. The middle column therefore stretches the single u at the inner left edge, and
            // the sprite's right border is not sampled.
            case MirrorType.Horizontal:
                pos[2] = MirroredInnerCorner(pos, w, h);
                uv[2] = new Vector2(inner.x, inner.w);
                uv[3] = new Vector2(outer.x, outer.w);
                break;
            case MirrorType.Vertical:
                pos[2] = MirroredInnerCorner(pos, w, h);
                uv[2] = new Vector2(inner.z, inner.y);
                uv[3] = new Vector2(outer.z, outer.y);
                break;
            case MirrorType.Quarter:
                pos[2] = MirroredInnerCorner(pos, w, h);
                uv[2] = new Vector2(inner.x, inner.y);
                uv[3] = new Vector2(outer.x, outer.y);
                break;
        }
        for (int i = 0; i < 4; i++)
        {
            // The offset comes last because the mirrored corner is computed from the width and
            // height alone, which is right only while positions start at zero.
            pos[i] += r.position;
        }

        Color32 c = color;
        vh.Clear();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Cell (1, 1) is the area inside the borders, so a hollow image has eight quads
                // instead of nine.
                if (!fillCenter && x == 1 && y == 1)
                {
                    continue;
                }
                AddQuad(vh, new Vector2(pos[x].x, pos[y].y), new Vector2(pos[x + 1].x, pos[y + 1].y), c,
                    new Vector2(uv[x].x, uv[y].y), new Vector2(uv[x + 1].x, uv[y + 1].y));
            }
        }
    }

    /// <summary>The far inner corner placed as far from the far edges as the near one is from the near edges.</summary>
    private static Vector2 MirroredInnerCorner(Vector2[] pos, float w, float h) =>
        new(w - (pos[1].x - pos[0].x), h - (pos[1].y - pos[0].y));

    /// <summary>
    /// Borders scaled as the pixel adjustment scaled the rectangle, then shrunk where they would not
    /// fit; on a mirrored axis the far border is the near one again, so twice the near one must fit.
    /// </summary>
    private Vector4 AdjustedBorders(Vector4 border, Rect adjusted)
    {
        Rect original = rectTransform.rect;
        // Index axis is the near border (left or bottom) and axis + 2 the far one (right or top).
        // The zero test keeps an empty rectangle from causing a division by zero.
        for (int axis = 0; axis <= 1; axis++)
        {
            float size = adjusted.size[axis];
            if (original.size[axis] != 0f)
            {
                float scale = size / original.size[axis];
                border[axis] *= scale;
                border[axis + 2] *= scale;
            }
            bool mirrored = _mirrorType == MirrorType.Quarter ||
                            (_mirrorType == MirrorType.Horizontal && axis == 0) ||
                            (_mirrorType == MirrorType.Vertical && axis == 1);
            float combined = mirrored ? 2f * border[axis] : border[axis] + border[axis + 2];
            // Both borders shrink by the same factor. With a mirrored near border of 30 in a width
            // of 40, twice 30 is 60, the factor is 2/3 and the border becomes 20, so the two
            // copies exactly meet.
            if (combined != 0f && size < combined)
            {
                float shrink = size / combined;
                border[axis] *= shrink;
                border[axis + 2] *= shrink;
            }
        }
        return border;
    }

    private void GenerateTiled(VertexHelper vh)
    {
        Sprite s = sprite;
        Vector4 outer = s != null ? SpriteData.GetOuterUV(s) : Vector4.zero;
        Vector4 inner = s != null ? SpriteData.GetInnerUV(s) : Vector4.zero;
        Vector4 spriteBorder = s != null ? s.border : Vector4.zero;
        Vector2 spriteSize = s != null ? s.rect.size : new Vector2(100f, 100f);
        bool bordered = spriteBorder.sqrMagnitude > 0f;
        float ppu = pixelsPerUnit;
        Rect r = GetPixelAdjustedRect();
        // One tile is the sprite's area between its borders, at full size. The sprite's own border
        // is used here, not the fitted one, so a small rectangle shrinks the borders but not the
        // tile.
        float tileW = (spriteSize.x - spriteBorder.x - spriteBorder.z) / ppu;
        float tileH = (spriteSize.y - spriteBorder.y - spriteBorder.w) / ppu;
        Vector4 border = AdjustedBorders(spriteBorder / ppu, r);

        var uvMin = new Vector2(inner.x, inner.y);
        var uvMax = new Vector2(inner.z, inner.w);
        float xMin = border.x, xMax = r.width - border.z;
        float yMin = border.y, yMax = r.height - border.w;
        Vector2 at = r.position;
        Color32 c = color;
        vh.Clear();
        // Borders that take up the whole sprite leave no tile size; one tile then covers the span,
        // which also keeps the divisions below away from zero.
        if (tileW <= 0f)
        {
            tileW = xMax - xMin;
        }
        if (tileH <= 0f)
        {
            tileH = yMax - yMin;
        }

        Texture2D texture = s?.texture;
        // One quad can replace the tiles when the texture itself repeats, which requires a sprite
        // that is neither bordered nor packed with others. Over a span of 250 with tiles of 100,
        // coordinates from 0 to 1 become 0 to 2.5.
        if (s == null || (!bordered && !s.packed && Alive(texture) && texture.wrapMode == TextureWrapMode.Repeat))
        {
            if (fillCenter)
            {
                var repeat = new Vector2((xMax - xMin) / tileW, (yMax - yMin) / tileH);
                AddQuad(vh, new Vector2(xMin, yMin) + at, new Vector2(xMax, yMax) + at, c, Vector2.Scale(uvMin, repeat), Vector2.Scale(uvMax, repeat));
            }
            return;
        }

        long tilesW = 0, tilesH = 0;
        if (fillCenter)
        {
            tilesW = TileCount(xMax - xMin, tileW);
            tilesH = TileCount(yMax - yMin, tileH);
            // Centre tiles, two side pieces per row, two per column and four corners add up to (W
            // + 2) * (H + 2) quads of four vertices. The double factor keeps huge counts from
            // overflowing.
            double vertices = bordered ? 4.0 * (tilesW + 2) * (tilesH + 2) : 4.0 * tilesW * tilesH;
            if (vertices > 65000)
            {
                double ratio = bordered ? (double)(tilesW + 2) / (tilesH + 2) : (double)tilesW / tilesH;
                // 16250 quads make 65000 vertices. An unbordered 200 by 200 grid would need
                // 160000; the root gives 127.47, so 127 by 127 tiles remain, with 64516 vertices.
                double tw = Math.Sqrt(16250 / ratio);
                double th = tw * ratio;
                if (bordered)
                {
                    tw -= 2;
                    th -= 2;
                }
                tilesW = (long)Math.Floor(tw);
                tilesH = (long)Math.Floor(th);
                // Fewer tiles must still cover the span, so each grows. The border strips below
                // use the same enlarged size and stay in line with the centre.
                tileW = (xMax - xMin) / tilesW;
                tileH = (yMax - yMin) / tilesH;
            }
        }
        else if (bordered)
        {
            tilesW = TileCount(xMax - xMin, tileW);
            tilesH = TileCount(yMax - yMin, tileH);
            // With a hollow centre only the strips and corners count. 5000 tiles each way would
            // need 80016 vertices; the reduction leaves 4061 each way, which is 64992.
            if ((tilesW + tilesH + 2.0) * 2 * 4 > 65000)
            {
                double ratio = (double)tilesW / tilesH;
                double tw = 16246 / (2 * (1 + ratio));
                double th = tw * ratio;
                tilesW = (long)Math.Floor(tw);
                tilesH = (long)Math.Floor(th);
                tileW = (xMax - xMin) / tilesW;
                tileH = (yMax - yMin) / tilesH;
            }
        }

        if (fillCenter)
        {
            for (long j = 0; j < tilesH; j++)
            {
                float y1 = yMin + j * tileH, y2 = yMin + (j + 1) * tileH;
                float clippedV = uvMax.y, mv = uvMin.y;
                if (y2 > yMax)
                {
                    // The last row may stick out and is cut at the edge. If a quarter of it is
                    // visible and v runs from 0 to 1, a plain tile shows 0 to 0.25, and a flipped
                    // one shows 1 down to 0.75, which is mv.
                    float share = (yMax - y1) / (y2 - y1);
                    clippedV = uvMin.y + (uvMax.y - uvMin.y) * share;
                    mv = uvMax.y - (uvMax.y - uvMin.y) * share;
                    y2 = yMax;
                }
                bool oddRow = (j & 1) == 1;
                for (long i = 0; i < tilesW; i++)
                {
                    float x1 = xMin + i * tileW, x2 = xMin + (i + 1) * tileW;
                    float clippedU = uvMax.x, mu = uvMin.x;
                    if (x2 > xMax)
                    {
                        float share = (xMax - x1) / (x2 - x1);
                        clippedU = uvMin.x + (uvMax.x - uvMin.x) * share;
                        mu = uvMax.x - (uvMax.x - uvMin.x) * share;
                        x2 = xMax;
                    }
                    bool oddColumn = (i & 1) == 1;
                    Vector2 from = uvMin, to = new(clippedU, clippedV);
                    // Every second tile on a mirrored axis runs backwards, so neighbours meet at
                    // the same texture coordinate. The type pattern covers both names after "is",
                    // so oddColumn applies to Quarter too.
                    bool flipU = oddColumn && _mirrorType is MirrorType.Horizontal or MirrorType.Quarter;
                    bool flipV = oddRow && _mirrorType is MirrorType.Vertical or MirrorType.Quarter;
                    if (flipU)
                    {
                        from.x = uvMax.x;
                        to.x = mu;
                    }
                    if (flipV)
                    {
                        from.y = uvMax.y;
                        to.y = mv;
                    }
                    AddQuad(vh, new Vector2(x1, y1) + at, new Vector2(x2, y2) + at, c, from, to);
                }
            }
        }

        if (!bordered)
        {
            return;
        }
        // Left and right strips step through the same rows as the centre and are cut at the same
        // height, so their joints match the tiles beside them.
        for (long j = 0; j < tilesH; j++)
        {
            float y1 = yMin + j * tileH, y2 = yMin + (j + 1) * tileH;
            float clippedV = uvMax.y;
            if (y2 > yMax)
            {
                clippedV = uvMin.y + (uvMax.y - uvMin.y) * (yMax - y1) / (y2 - y1);
                y2 = yMax;
            }
            AddQuad(vh, new Vector2(0f, y1) + at, new Vector2(xMin, y2) + at, c, new Vector2(outer.x, uvMin.y), new Vector2(uvMin.x, clippedV));
            AddQuad(vh, new Vector2(xMax, y1) + at, new Vector2(r.width, y2) + at, c, new Vector2(uvMax.x, uvMin.y), new Vector2(outer.z, clippedV));
        }
        for (long i = 0; i < tilesW; i++)
        {
            float x1 = xMin + i * tileW, x2 = xMin + (i + 1) * tileW;
            float clippedU = uvMax.x;
            if (x2 > xMax)
            {
                clippedU = uvMin.x + (uvMax.x - uvMin.x) * (xMax - x1) / (x2 - x1);
                x2 = xMax;
            }
            AddQuad(vh, new Vector2(x1, 0f) + at, new Vector2(x2, yMin) + at, c, new Vector2(uvMin.x, outer.y), new Vector2(clippedU, uvMin.y));
            AddQuad(vh, new Vector2(x1, yMax) + at, new Vector2(x2, r.height) + at, c, new Vector2(uvMin.x, uvMax.y), new Vector2(clippedU, outer.w));
        }
        // Corners are added once and never repeated, also when the centre is hollow or no tile
        // fits between the borders.
        AddQuad(vh, new Vector2(0f, 0f) + at, new Vector2(xMin, yMin) + at, c, new Vector2(outer.x, outer.y), new Vector2(uvMin.x, uvMin.y));
        AddQuad(vh, new Vector2(xMax, 0f) + at, new Vector2(r.width, yMin) + at, c, new Vector2(uvMax.x, outer.y), new Vector2(outer.z, uvMin.y));
        AddQuad(vh, new Vector2(0f, yMax) + at, new Vector2(xMin, r.height) + at, c, new Vector2(outer.x, uvMax.y), new Vector2(uvMin.x, outer.w));
        AddQuad(vh, new Vector2(xMax, yMax) + at, new Vector2(r.width, r.height) + at, c, new Vector2(uvMax.x, uvMax.y), new Vector2(outer.z, outer.w));
    }

    /// <summary>
    /// Rounds up so that a partly visible tile counts: 250 over 100 gives 3. An empty span or tile
    /// gives 0, which skips the loops, and the cap keeps the conversion to long in range.
    /// </summary>
    private static long TileCount(float span, float tile) =>
        span > 0f && tile > 0f ? (long)Math.Min(Math.Ceiling(span / tile), int.MaxValue) : 0;

    /// <summary>(min), (min.x, max.y), (max), (max.x, min.y) with the matching texture corners; triangles (s, s+1, s+2), (s+2, s+3, s).</summary>
    private static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        // Taken before the vertices are added, so the triangles point at this quad's own four. The
        // texture corners may arrive in reverse order: that flips the picture while the triangle
        // winding stays the same.
        int s = vh.currentVertCount;
        vh.AddVert(new Vector3(min.x, min.y), c, new Vector2(uvMin.x, uvMin.y));
        vh.AddVert(new Vector3(min.x, max.y), c, new Vector2(uvMin.x, uvMax.y));
        vh.AddVert(new Vector3(max.x, max.y), c, new Vector2(uvMax.x, uvMax.y));
        vh.AddVert(new Vector3(max.x, min.y), c, new Vector2(uvMax.x, uvMin.y));
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }
}
