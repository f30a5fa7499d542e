using Quorvane.Engine;
using Quorvane.Engine.UI;

/// <summary>A raw image drawn as a disc: a fan of segments around the local origin. Main thread.</summary>
public class UICircleRawImage : RawImage
{
    /// <summary>Kept within [0, half the width]; the mesh does not use it.</summary>
    public float thickness = 5f;

    [Stored]
    private int _segments = 360;

    public int segments
    {
        get => _segments;
        set
        {
            if (_segments == value)
            {
                return;
            }
            _segments = value;
            SetVerticesDirty();
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        RectTransform rt = rectTransform;
        if (rt != null)
        {
            thickness = Mathx.Clamp(thickness, 0f, rt.rect.width * 0.5f);
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Rect rect = rectTransform.rect;
        float w = rect.width, h = rect.height;
        // A zero-sized rectangle would give undefined coordinates; its fan is a point anyway.
        float sw = w != 0f ? w : 1f, sh = h != 0f ? h : 1f;
        float r = -(rectTransform.pivot.x * w);
        Color32 c = color;
        vh.Clear();
        Vector2 previous = Vector2.zero;
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < _segments + 1; i++)
        {
            float angle = _segments == 0 ? 0f : i * 6.2831855f / _segments;
            var outer = new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
            quad[0] = previous;
            quad[1] = outer;
            quad[2] = Vector2.zero;
            quad[3] = Vector2.zero;
            previous = outer;
            int s = vh.currentVertCount;
            for (int k = 0; k < 4; k++)
            {
                vh.AddVert(new Vector3(quad[k].x, quad[k].y), c, new Vector2(quad[k].x / sw + 0.5f, quad[k].y / sh + 0.5f));
            }
            vh.AddTriangle(s, s + 1, s + 2);
            vh.AddTriangle(s + 2, s + 3, s);
        }
    }
}
