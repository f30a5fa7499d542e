/*
 * Turns a sprite into the quads a canvas renderer draws, and tells layout controllers what size
 * the sprite would like. Setters store a value and mark the graphic dirty; the later rebuild calls
 * OnPopulateMesh, which hands over to one generator chosen by the image type. Drawing and sizing
 * both go through activeSprite, so an override sprite changes the mesh, the texture and the
 * preferred size together. The generators start from the pixel-adjusted rectangle in local space,
 * and the sliced and tiled ones divide sprite pixels by pixelsPerUnit to get UI units. Properties
 * can be set in any order, except that setting a new fillMethod resets fillOrigin.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// A graphic that shows a sprite (the override sprite when set) in one of four ways: simple (the
/// sprite stretched over the rectangle, or fitted inside it with <see cref="preserveAspect"/>),
/// sliced (nine slices, borders at the sprite's scale), tiled (the centre repeated) or filled (a bar
/// or a radial wipe of <see cref="fillAmount"/>). Without a sprite it is a plain coloured rectangle.
/// Main thread.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    /// <summary>How the sprite covers the rectangle.</summary>
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    /// <summary>How a filled image grows with its fill amount.</summary>
    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        /// <summary>
        /// GenerateFilled tests for this value or higher to tell radial wipes from bars, so the
        /// radial methods must stay numbered after the two straight ones.
        /// </summary>
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    private Sprite m_sprite;
    /// <summary>
    /// Takes precedence over m_sprite only while it is alive; once destroyed, activeSprite falls
    /// back to m_sprite without this field being cleared.
    /// </summary>
    private Sprite m_overrideSprite;
    private Type m_type = Type.Simple;
    private bool m_preserveAspect;
    private bool m_fillCenter = true;
    private FillMethod m_fillMethod = FillMethod.Radial360;
    private float m_fillAmount = 1f;
    private bool m_fillClockwise = true;
    /// <summary>
    /// Its meaning depends on m_fillMethod: for the bars, 1 starts at the right or top edge and any
    /// other number at the left or bottom. Radial methods pass it on to RadialFill.
    /// </summary>
    private int m_fillOrigin;
    /// <summary>
    /// Kept at 0.01 or more by its setter, because pixelsPerUnit is used as a divisor for borders,
    /// tiles and preferred sizes.
    /// </summary>
    private float m_pixelsPerUnitMultiplier = 1f;

    [Stored]
    public Sprite sprite
    {
        get
        {
            ThrowIfDestroyed();
            // A missing template sprite stays visible (as a destroyed object) so that copies keep it.
            return Alive(m_sprite) || m_sprite is { isMissingReference: true } ? m_sprite : null;
        }
        set
        {
            ThrowIfDestroyed();
            // Compared by reference, so replacing a destroyed sprite with null still counts as a
            // change and drops the dead object.
            if (ReferenceEquals(m_sprite, value)) return;
            m_sprite = value;
            // A new sprite can change the preferred size, the mesh and the texture, so all three
            // are marked. While the graphic is inactive the marks are ignored, and OnEnable sets
            // them again.
            SetAllDirty();
        }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set.</summary>
    public Sprite overrideSprite
    {
        // Gives the sprite actually shown, so with no live override it returns the ordinary
        // sprite. Reading it does not tell whether an override is set.
        get { ThrowIfDestroyed(); return activeSprite; }
        set
        {
            ThrowIfDestroyed();
            if (ReferenceEquals(m_overrideSprite, value)) return;
            m_overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>
    /// Filters out destroyed sprites, a missing template sprite among them, so callers need only a
    /// null test before they use the result.
    /// </summary>
    private Sprite activeSprite => Alive(m_overrideSprite) ? m_overrideSprite : Alive(m_sprite) ? m_sprite : null;

    [Stored]
    public Type type
    {
        get { ThrowIfDestroyed(); return m_type; }
        set { ThrowIfDestroyed(); if (m_type != value) { m_type = value; SetVerticesDirty(); } }
    }

    /// <summary>
    /// Read only by the simple and filled generators; sliced and tiled images cover the whole
    /// rectangle regardless.
    /// </summary>
    [Stored]
    public bool preserveAspect
    {
        get { ThrowIfDestroyed(); return m_preserveAspect; }
        set { ThrowIfDestroyed(); if (m_preserveAspect != value) { m_preserveAspect = value; SetVerticesDirty(); } }
    }

    /// <summary>
    /// Matters to sliced and tiled images. When false, a bordered sprite draws only its frame and a
    /// tiled sprite without a border draws nothing, while a sliced sprite without a border is drawn
    /// whole because it takes the simple path.
    /// </summary>
    [Stored]
    public bool fillCenter
    {
        get { ThrowIfDestroyed(); return m_fillCenter; }
        set { ThrowIfDestroyed(); if (m_fillCenter != value) { m_fillCenter = value; SetVerticesDirty(); } }
    }

    [Stored]
    public FillMethod fillMethod
    {
        get { ThrowIfDestroyed(); return m_fillMethod; }
        set
        {
            ThrowIfDestroyed();
            if (m_fillMethod == value) return;
            m_fillMethod = value;
            // Origin numbers mean different edges or corners for each method, so the old one is
            // dropped. Code that sets both must set fillMethod first, or its origin is lost.
            m_fillOrigin = 0;
            SetVerticesDirty();
        }
    }

    /// <summary>0..1: how much of a filled image shows.</summary>
    [Stored]
    public float fillAmount
    {
        get { ThrowIfDestroyed(); return m_fillAmount; }
        set
        {
            ThrowIfDestroyed();
            // Clamped before the comparison, so setting 1.5 on an already full image changes
            // nothing and causes no rebuild.
            float v = Mathx.Clamp01(value);
            if (m_fillAmount.Equals(v)) return;
            m_fillAmount = v;
            SetVerticesDirty();
        }
    }

    [Stored]
    public bool fillClockwise
    {
        get { ThrowIfDestroyed(); return m_fillClockwise; }
        set { ThrowIfDestroyed(); if (m_fillClockwise != value) { m_fillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>Where a fill starts: an edge or corner number of the fill method.</summary>
    [Stored]
    public int fillOrigin
    {
        get { ThrowIfDestroyed(); return m_fillOrigin; }
        set { ThrowIfDestroyed(); if (m_fillOrigin != value) { m_fillOrigin = value; SetVerticesDirty(); } }
    }

    /// <summary>Scales the sprite's pixels per unit for sliced and tiled borders.</summary>
    [Stored]
    public float pixelsPerUnitMultiplier
    {
        get { ThrowIfDestroyed(); return m_pixelsPerUnitMultiplier; }
        set
        {
            ThrowIfDestroyed();
            float v = MathF.Max(0.01f, value);
            if (m_pixelsPerUnitMultiplier.Equals(v)) return;
            m_pixelsPerUnitMultiplier = v;
            SetVerticesDirty();
        }
    }

    /// <summary>Sprite pixels per UI unit: the sprite's pixels per unit over the canvas's reference, times the multiplier.</summary>
    public float pixelsPerUnit => SpritePixelsPerUiUnit() * m_pixelsPerUnitMultiplier;

    /// <summary>True when the shown sprite has a nine-slice border.</summary>
    public bool hasBorder
    {
        get
        {
            Sprite s = activeSprite;
            return s != null && s.border.sqrMagnitude > 0f;
        }
    }

    public override Texture mainTexture
    {
        get
        {
            Sprite s = activeSprite;
            // A live sprite whose texture is gone still builds its mesh but samples white, so it
            // shows as areas of plain colour.
            return s != null && Alive(s.texture) ? s.texture : Texture2D.whiteTexture;
        }
    }

    // ---- layout sizes: the sprite's size (a sliced or tiled one's borders) in UI units ----

    public virtual void CalculateLayoutInputHorizontal() { }

    /// <summary>
    /// Both input passes are empty because the preferred sizes are worked out from the current
    /// sprite each time they are read, leaving nothing to cache.
    /// </summary>
    public virtual void CalculateLayoutInputVertical() { }

    public virtual float minWidth => 0f;

    /// <summary>
    /// Together with a minimum of 0 and a flexible size of -1, this makes the sprite's size a wish
    /// only: the image can be shrunk to nothing and voices no opinion on taking spare room.
    /// </summary>
    public virtual float preferredWidth => PreferredAlong(0);

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight => PreferredAlong(1);

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    private float PreferredAlong(int axis)
    {
        Sprite s = activeSprite;
        if (s == null) return 0f;
        float pixels;
        // Sliced and tiled sprites can stretch or repeat their centre, so only the two opposite
        // borders count. With borders of 10 and 20 pixels and pixelsPerUnit 2, the preferred width
        // is 15; a simple sprite 64 pixels wide gives 32.
        if (m_type is Type.Sliced or Type.Tiled)
        {
            Vector4 b = s.border;
            pixels = axis == 0 ? b.x + b.z : b.y + b.w;
        }
        else
        {
            pixels = axis == 0 ? s.rect.width : s.rect.height;
        }
        return pixels / pixelsPerUnit;
    }

    /// <summary>Sizes the rectangle to the sprite's pixels (the anchors meet at the lower-left one).</summary>
    public virtual void SetNativeSize()
    {
        ThrowIfDestroyed();
        Sprite s = activeSprite;
        RectTransform rt = rectTransform;
        if (s == null || rt == null) return;
        // Leaves out pixelsPerUnitMultiplier, unlike the preferred sizes, so the native size
        // depends only on the sprite and the canvas.
        float ppu = SpritePixelsPerUiUnit();
        // sizeDelta is measured relative to the distance between the anchors. Bringing them
        // together first makes the value set below the full size of the rectangle.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    private float SpritePixelsPerUiUnit()
    {
        Sprite s = activeSprite;
        float spritePpu = s != null ? s.pixelsPerUnit : 100f;
        // The canvas getter reads the owner's transform, so it is asked only while the owner is
        // alive; otherwise the reference is 100, as it is with no canvas above.
        Canvas c = Alive(m_owner) ? canvas : null;
        float reference = c != null ? c.referencePixelsPerUnit : 100f;
        // A sprite of 200 pixels per unit on a canvas with reference 100 gives 2, so 64 pixels
        // cover 32 units. A reference of zero or less is treated as 100, which avoids dividing by
        // it.
        return reference > 0f ? spritePpu / reference : spritePpu / 100f;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (activeSprite == null)
        {
            // A missing template sprite with no live override gives an empty mesh, so no plain
            // rectangle appears in its place. An image that simply has no sprite gets the base
            // class's coloured quad.
            if (m_sprite is { isMissingReference: true } && !Alive(m_overrideSprite))
            {
                vh.Clear();
                return;
            }
            base.OnPopulateMesh(vh);
            return;
        }
        switch (m_type)
        {
            case Type.Simple:
                GenerateSimple(vh, m_preserveAspect);
                break;
            case Type.Sliced:
                GenerateSliced(vh);
                break;
            case Type.Tiled:
                GenerateTiled(vh);
                break;
            case Type.Filled:
                GenerateFilled(vh);
                break;
        }
    }

    /// <summary>
    /// Where the sprite's trimmed pixels go inside the rectangle (x0, y0, x1, y1): the pixel-adjusted
    /// rectangle, fitted to the sprite's aspect when asked, less the sprite's padding in proportion.
    /// </summary>
    protected Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        Sprite s = activeSprite;
        Vector4 padding = s == null ? Vector4.zero : SpriteData.GetPadding(s);
        Vector2 size = s == null ? Vector2.zero : s.rect.size;
        Rect r = GetPixelAdjustedRect();
        // Rounded to whole pixels and tested before dividing: a missing or empty sprite takes the
        // fractions 0..1, which is the whole rectangle.
        int w = Mathx.RoundToInt(size.x), h = Mathx.RoundToInt(size.y);
        // Fractions of the full sprite at which its trimmed pixels begin and end. A sprite 100
        // wide with padding 10 left and 20 right gives 0.1 and 0.8, so in a rectangle from 0 to
        // 200 it is drawn from 20 to 160.
        var v = w > 0 && h > 0
            ? new Vector4(padding.x / w, padding.y / h, (w - padding.z) / w, (h - padding.w) / h)
            : new Vector4(0f, 0f, 1f, 1f);
        // The fit uses the untrimmed size and comes before the fractions are applied, so the
        // padding scales with the fitted rectangle. The size tests keep FitAspect from dividing by
        // a zero height.
        if (shouldPreserveAspect && size.sqrMagnitude > 0f && r.width > 0f && r.height > 0f)
        {
            r = FitAspect(r, size.x / size.y, rectTransform.pivot);
        }
        return new Vector4(r.x + r.width * v.x, r.y + r.height * v.y, r.x + r.width * v.z, r.y + r.height * v.w);
    }

    /// <summary>
    /// Borders (left, bottom, right, top) for drawing in <paramref name="adjustedRect"/>: scaled as the
    /// pixel adjustment scaled the rectangle, then shrunk in proportion where both would not fit.
    /// </summary>
    protected Vector4 GetAdjustedBorders(Vector4 border, Rect adjustedRect)
    {
        Rect original = rectTransform.rect;
        for (int axis = 0; axis <= 1; axis++)
        {
            float size = adjustedRect.size[axis];
            float originalSize = original.size[axis];
            // A zero original size has no scale to work out. The borders then keep their size
            // here, and the shrink below brings them to 0 if the adjusted size is 0 too.
            if (originalSize != 0f)
            {
                float scale = size / originalSize;
                // Index axis is the left or bottom border and axis + 2 the one opposite, following
                // the order left, bottom, right, top.
                border[axis] *= scale;
                border[axis + 2] *= scale;
            }
            float combined = border[axis] + border[axis + 2];
            // Without this the two borders would overlap and the centre would have a negative
            // size. Borders 8 and 12 in a width of 10 are halved to 4 and 6, which meet exactly.
            if (size < combined && combined != 0f)
            {
                float shrink = size / combined;
                border[axis] *= shrink;
                border[axis + 2] *= shrink;
            }
        }
        return border;
    }

    private void GenerateSimple(VertexHelper vh, bool shouldPreserveAspect)
    {
        // The drawing rectangle already leaves out the trimmed padding, so the outer texture
        // coordinates map straight onto its corners.
        Vector4 v = GetDrawingDimensions(shouldPreserveAspect);
        Vector4 uv = SpriteData.GetOuterUV(activeSprite);
        vh.Clear();
        ImageQuads.Add(vh, new Vector2(v.x, v.y), new Vector2(v.z, v.w), color, new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.w));
    }

    private void GenerateSliced(VertexHelper vh)
    {
        // With no border there is nothing to slice; the sprite is stretched as a simple one, and
        // preserveAspect is deliberately passed as false.
        if (!hasBorder)
        {
            GenerateSimple(vh, false);
            return;
        }
        Sprite s = activeSprite;
        Vector4 outer = SpriteData.GetOuterUV(s);
        Vector4 inner = SpriteData.GetInnerUV(s);
        float ppu = pixelsPerUnit;
        Vector4 padding = SpriteData.GetPadding(s) / ppu;
        Rect r = GetPixelAdjustedRect();
        Vector4 border = GetAdjustedBorders(s.border / ppu, r);

        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        // Four cut lines per axis: the outer two sit at the padding and the inner two at the
        // borders. For a width of 100, borders 10 and 20 and no padding they are 0, 10, 80 and
        // 100, still measured from the rectangle's corner.
        xs[0] = padding.x; xs[1] = border.x; xs[2] = r.width - border.z; xs[3] = r.width - padding.z;
        ys[0] = padding.y; ys[1] = border.y; ys[2] = r.height - border.w; ys[3] = r.height - padding.w;
        for (int i = 0; i < 4; i++)
        {
            xs[i] += r.x;
            ys[i] += r.y;
        }
        // Texture cuts in the same order as the position cuts. Index i must mean the same line in
        // both, or the slices would sample the wrong part of the sprite.
        us[0] = outer.x; us[1] = inner.x; us[2] = inner.z; us[3] = outer.z;
        vs[0] = outer.y; vs[1] = inner.y; vs[2] = inner.w; vs[3] = outer.w;

        Color32 c = color;
        vh.Clear();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Cell 1,1 is the stretched centre; skipping it leaves the eight frame cells.
                if (!m_fillCenter && x == 1 && y == 1) continue;
                ImageQuads.Add(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    /// <summary>Most vertices a tiled image makes; beyond it the tiles grow so that fewer fit.</summary>
    internal const int MaxTiledVertices = 65000;

    private void GenerateTiled(VertexHelper vh)
    {
        Sprite s = activeSprite;
        Vector4 outer = SpriteData.GetOuterUV(s);
        Vector4 inner = SpriteData.GetInnerUV(s);
        Vector4 spriteBorder = s.border;
        Vector2 spriteSize = s.rect.size;
        bool bordered = hasBorder;
        float ppu = pixelsPerUnit;
        Rect r = GetPixelAdjustedRect();
        // A tile is the part of the sprite inside its borders, in UI units. A sprite 64 pixels
        // wide with borders of 8 on each side at pixelsPerUnit 1 gives tiles 48 wide.
        float tileW = (spriteSize.x - spriteBorder.x - spriteBorder.z) / ppu;
        float tileH = (spriteSize.y - spriteBorder.y - spriteBorder.w) / ppu;
        Vector4 border = GetAdjustedBorders(spriteBorder / ppu, r);

        var uvMin = new Vector2(inner.x, inner.y);
        var uvMax = new Vector2(inner.z, inner.w);
        // The limits of the centre area, measured from the rectangle's corner; the offset "at" is
        // added only when a quad is made.
        float xMin = border.x, xMax = r.width - border.z;
        float yMin = border.y, yMax = r.height - border.w;
        // Borders that use up the whole sprite leave no centre to repeat, so one tile is stretched
        // over the span. This also keeps the divisions by tile size below from meeting a zero,
        // unless the span itself is empty.
        if (tileW <= 0f) tileW = xMax - xMin;
        if (tileH <= 0f) tileH = yMax - yMin;
        Color32 c = color;
        Vector2 at = r.position;
        vh.Clear();

        Texture2D texture = s.texture;
        // Repeating by coordinates works only when the sprite is not packed with others, the
        // texture wraps, and there is no border to keep out of the repeat.
        if (!bordered && !s.packed && Alive(texture) && texture.wrapMode == TextureWrapMode.Repeat)
        {
            // The texture repeats by itself: one quad whose coordinates run over as many tiles as fit.
            if (!m_fillCenter) return;
            // May be fractional: a span of 250 with tiles of 100 gives 2.5, so the last tile is
            // cut by the coordinates alone, with no extra vertices.
            var repeat = new Vector2((xMax - xMin) / tileW, (yMax - yMin) / tileH);
            ImageQuads.Add(vh, new Vector2(xMin, yMin) + at, new Vector2(xMax, yMax) + at, c,
                Vector2.Scale(uvMin, repeat), Vector2.Scale(uvMax, repeat));
            return;
        }

        // Counts stay 0 when there is neither a centre nor a border to draw, and the mesh is then
        // left empty.
        long tilesW = 0, tilesH = 0;
        if (m_fillCenter)
        {
            tilesW = TileCount(xMax - xMin, tileW);
            tilesH = TileCount(yMax - yMin, tileH);
            // Four vertices per quad; a border adds one row or column on each side. 100 by 100
            // bordered tiles need 4 * 102 * 102 = 41616. The sum is done in double because two
            // very large counts multiplied could overflow a long.
            double vertices = bordered ? 4.0 * (tilesW + 2) * (tilesH + 2) : 4.0 * tilesW * tilesH;
            if (vertices > MaxTiledVertices)
            {
                double ratio = bordered ? (double)(tilesW + 2) / (tilesH + 2) : (double)tilesW / tilesH;
                double targetW = Math.Sqrt(MaxTiledVertices / 4 / ratio);
                double targetH = targetW * ratio;
                if (bordered)
                {
                    targetW -= 2;
                    targetH -= 2;
                }
                tilesW = (long)Math.Floor(targetW);
                tilesH = (long)Math.Floor(targetH);
                tileW = (xMax - xMin) / tilesW;
                tileH = (yMax - yMin) / tilesH;
            }
        }
        else if (bordered)
        {
            tilesW = TileCount(xMax - xMin, tileW);
            tilesH = TileCount(yMax - yMin, tileH);
            // Frame only: two quads for each tile along the width and height, plus four corners.
            // With 10 by 5 tiles that is 20 + 10 + 4 = 34 quads, or 136 vertices.
            double vertices = (tilesH + tilesW + 2.0) * 2 * 4;
            if (vertices > MaxTiledVertices)
            {
                double ratio = (double)tilesW / tilesH;
                double targetW = (MaxTiledVertices / 4 - 4) / (2 * (1 + ratio));
                double targetH = targetW * ratio;
                tilesW = (long)Math.Floor(targetW);
                tilesH = (long)Math.Floor(targetH);
                tileW = (xMax - xMin) / tilesW;
                tileH = (yMax - yMin) / tilesH;
            }
        }

        if (m_fillCenter)
        {
            for (long j = 0; j < tilesH; j++)
            {
                // Both edges come from the tile's index, not from a running sum, so rounding
                // errors do not build up across many tiles.
                float y1 = yMin + j * tileH, y2 = yMin + (j + 1) * tileH;
                float clippedV = uvMax.y;
                if (y2 > yMax)
                {
                    // The last row is cut, not squeezed, by shortening its texture range in the
                    // same proportion. With tiles of 40 and a limit of 100, the third runs from 80
                    // to 120, so half its height and half its V range remain.
                    clippedV = uvMin.y + (uvMax.y - uvMin.y) * (yMax - y1) / (y2 - y1);
                    y2 = yMax;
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
                    ImageQuads.Add(vh, new Vector2(x1, y1) + at, new Vector2(x2, y2) + at, c, uvMin, new Vector2(clippedU, clippedV));
                }
            }
        }

        if (!bordered) return;
        // Left and right borders repeat up the height with the same steps and the same cut as the
        // centre rows, so the edge pattern lines up with the tiles beside it.
        for (long j = 0; j < tilesH; j++)
        {
            float y1 = yMin + j * tileH, y2 = yMin + (j + 1) * tileH;
            float clippedV = uvMax.y;
            if (y2 > yMax)
            {
                clippedV = uvMin.y + (uvMax.y - uvMin.y) * (yMax - y1) / (y2 - y1);
                y2 = yMax;
            }
            ImageQuads.Add(vh, new Vector2(0f, y1) + at, new Vector2(xMin, y2) + at, c,
                new Vector2(outer.x, uvMin.y), new Vector2(uvMin.x, clippedV));
            ImageQuads.Add(vh, new Vector2(xMax, y1) + at, new Vector2(r.width, y2) + at, c,
                new Vector2(uvMax.x, uvMin.y), new Vector2(outer.z, clippedV));
        }
        // Bottom and top borders do the same along the width, with the cut made in U.
        for (long i = 0; i < tilesW; i++)
        {
            float x1 = xMin + i * tileW, x2 = xMin + (i + 1) * tileW;
            float clippedU = uvMax.x;
            if (x2 > xMax)
            {
                clippedU = uvMin.x + (uvMax.x - uvMin.x) * (xMax - x1) / (x2 - x1);
                x2 = xMax;
            }
            ImageQuads.Add(vh, new Vector2(x1, 0f) + at, new Vector2(x2, yMin) + at, c,
                new Vector2(uvMin.x, outer.y), new Vector2(clippedU, uvMin.y));
            ImageQuads.Add(vh, new Vector2(x1, yMax) + at, new Vector2(x2, r.height) + at, c,
                new Vector2(uvMin.x, uvMax.y), new Vector2(clippedU, outer.w));
        }
        // The corners are drawn once each, from the outer to the inner texture coordinates, and
        // are not repeated.
        ImageQuads.Add(vh, new Vector2(0f, 0f) + at, new Vector2(xMin, yMin) + at, c,
            new Vector2(outer.x, outer.y), new Vector2(uvMin.x, uvMin.y));
        ImageQuads.Add(vh, new Vector2(xMax, 0f) + at, new Vector2(r.width, yMin) + at, c,
            new Vector2(uvMax.x, outer.y), new Vector2(outer.z, uvMin.y));
        ImageQuads.Add(vh, new Vector2(0f, yMax) + at, new Vector2(xMin, r.height) + at, c,
            new Vector2(outer.x, uvMax.y), new Vector2(uvMin.x, outer.w));
        ImageQuads.Add(vh, new Vector2(xMax, yMax) + at, new Vector2(r.width, r.height) + at, c,
            new Vector2(uvMax.x, uvMax.y), new Vector2(outer.z, outer.w));
    }

    private void GenerateFilled(VertexHelper vh)
    {
        vh.Clear();
        // Amounts under this threshold leave the mesh empty, since the helper has just been
        // cleared.
        if (m_fillAmount < RadialFill.Nothing) return;
        Vector4 v = GetDrawingDimensions(m_preserveAspect);
        Vector4 uv = SpriteData.GetOuterUV(activeSprite);
        Color32 c = color;

        if (m_fillMethod == FillMethod.Horizontal)
        {
            // Position and texture range are cut by the same fraction, so the bar uncovers the
            // sprite and does not squash it.
            float along = (uv.z - uv.x) * m_fillAmount;
            if (m_fillOrigin == 1)
            {
                // Filling from the right keeps the right edge and moves the left one: from 0 to
                // 200 at amount 0.25, the bar covers 150 to 200 and shows the last quarter of the
                // sprite.
                v.x = v.z - (v.z - v.x) * m_fillAmount;
                uv.x = uv.z - along;
            }
            else
            {
                v.z = v.x + (v.z - v.x) * m_fillAmount;
                uv.z = uv.x + along;
            }
        }
        else if (m_fillMethod == FillMethod.Vertical)
        {
            float along = (uv.w - uv.y) * m_fillAmount;
            if (m_fillOrigin == 1)
            {
                v.y = v.w - (v.w - v.y) * m_fillAmount;
                uv.y = uv.w - along;
            }
            else
            {
                v.w = v.y + (v.w - v.y) * m_fillAmount;
                uv.w = uv.y + along;
            }
        }

        // A full radial fill is just the whole quad, so it shares the plain path below with the
        // bars. Only a partial one needs RadialFill's geometry.
        if (m_fillAmount < 1f && m_fillMethod >= FillMethod.Radial90)
        {
            RadialFill.Populate(vh, m_fillMethod, m_fillAmount, m_fillClockwise, m_fillOrigin, v, uv, c);
            return;
        }
        ImageQuads.Add(vh, new Vector2(v.x, v.y), new Vector2(v.z, v.w), c, new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.w));
    }

    /// <summary>Tiles needed to cover the span, the last one cut; none for an empty span.</summary>
    private static long TileCount(float span, float tile) =>
        span > 0f && tile > 0f ? (long)Math.Min(Math.Ceiling(span / tile), int.MaxValue) : 0;

    /// <summary>The largest rectangle of the sprite's aspect inside r, placed by the pivot.</summary>
    private static Rect FitAspect(Rect r, float spriteAspect, Vector2 pivot)
    {
        // Needs a height above zero, which GetDrawingDimensions checks before calling.
        float rectAspect = r.width / r.height;
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            // The offset uses the old height, so it must be worked out before the height is
            // replaced. In a 200 by 100 rectangle a sprite of aspect 4 becomes 50 high, and a
            // pivot of 0.5 raises it by 25.
            r.y += (r.height - h) * pivot.y;
            r.height = h;
        }
        else
        {
            // The sprite is narrower than the rectangle, so the height is kept. Aspect 1 in 200 by
            // 100 gives a width of 100, moved 50 to the right by a pivot of 0.5 and not at all by
            // 0.
            float w = r.height * spriteAspect;
            r.x += (r.width - w) * pivot.x;
            r.width = w;
        }
        return r;
    }
}
