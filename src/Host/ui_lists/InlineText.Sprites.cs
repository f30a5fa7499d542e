using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace QV.UI;

/// <summary>The sprite layer of the inline text: emoji quads over the placeholder characters, drawn by a child graphic.</summary>
public partial class InlineText
{
    private SpriteGraphicInfo _spriteGraphicInfo;
    private MeshInfo _meshInfo;
    private readonly float _AnimationSpeed = 5f;
    private readonly float _AnimationDeltaTime = 1f;

    /// <summary>The text holds emoji the registry can draw, so its sprite layer may be shown.</summary>
    private bool isEmojiUse;

    /// <summary>Set by every mesh build: the sprite layer is switched off and on again in the next update.</summary>
    private bool forceUpdate;

    private readonly List<EmojiSplitString> _listSpriteInfo = new();
    private float _animationTime;
    private int _AnimationIndex;

    /// <summary>The sprite layer's child graphic, when this text made it.</summary>
    internal SpriteGraphic SpriteLayer => _spriteGraphicInfo?._SpriteGraphic;

    /// <summary>The sprite mesh of the current text, or null.</summary>
    internal MeshInfo SpriteMesh => _meshInfo;

    internal int AnimationFrame => _AnimationIndex;

    protected override void Update()
    {
        if (isSupportEmoji) DrawSpriteAnimation();
        if (forceUpdate && enabled)
        {
            SetSpriteGraphicEnable(false);
            SetSpriteGraphicEnable(true);
        }
        forceUpdate = false;
    }

    /// <summary>
    /// Makes the child graphic "SpriteGraphic" that draws the emoji. A sprite graphic that is already a
    /// direct child (this text's own layer, copied along with the text) is taken over; one deeper down
    /// belongs to another text and is left alone.
    /// </summary>
    private void AddSpriteGraphic()
    {
        _spriteGraphicInfo ??= new SpriteGraphicInfo { _Mesh = new Mesh { name = "InlineText sprites", hideFlags = HideFlags.DontSave } };
        if (Alive(_spriteGraphicInfo._SpriteGraphic)) return;
        SpriteGraphic existing = GetComponentInChildren<SpriteGraphic>(true);
        if (Alive(existing))
        {
            if (existing.transform.parent != transform) return;
            _spriteGraphicInfo._SpriteGraphic = existing;
        }
        else
        {
            var child = new SceneObject("SpriteGraphic", typeof(RectTransform));
            child.layer = sceneObject.layer;
            child.transform.SetParent(transform, false);
            SpriteGraphic graphic = child.AddComponent<SpriteGraphic>();
            graphic.raycastTarget = false;
            _spriteGraphicInfo._SpriteGraphic = graphic;
        }
        SetSpriteGraphicEnable(OwnMeshStep);
        // A text laid out before it started placed its emoji with no layer to draw them: they are handed over now.
        if (isEmojiUse) UpdateDrawnSprite();
    }

    /// <summary>Shows the sprite layer exactly when asked to and the text holds emoji it can draw.</summary>
    private void SetSpriteGraphicEnable(bool enable)
    {
        SpriteGraphic g = _spriteGraphicInfo?._SpriteGraphic;
        if (!Alive(g)) return;
        bool on = enable && isEmojiUse;
        if (g.enabled != on) g.enabled = on;
    }

    /// <summary>The placeholder characters of every emoji draw nothing: first UV at the page's corner, alpha 0.</summary>
    private void ClearQuadUVs(VertexHelper verts)
    {
        int count = verts.currentVertCount;
        UIVertex v = default;
        foreach (BaseSplitString s in splitList)
        {
            if (s.type != SplitStringType.Emoji || s.endIndex <= s.beginIndex) continue;
            for (int i = s.beginIndex; i < s.endIndex + 2 && i < count; i++)
            {
                verts.PopulateUIVertex(ref v, i);
                v.uv0 = Vector4.zero;
                v.color.a = 0;
                verts.SetUIVertex(v, i);
            }
        }
    }

    /// <summary>The quad of every emoji from its placeholder's vertices, grown by half a line up and down per extra line of height.</summary>
    private void CalcQuadInfo(List<Vector3> listVertsPos)
    {
        foreach (BaseSplitString s in splitList)
        {
            if (s is not EmojiSplitString e) continue;
            if (e.endIndex <= e.beginIndex || listVertsPos.Count < e.beginIndex + 4 || listVertsPos.Count <= e.endIndex)
            {
                Array.Clear(e.pos);
                continue;
            }
            e.pos[0] = listVertsPos[e.beginIndex];
            e.pos[1] = listVertsPos[e.endIndex - 1];
            e.pos[2] = listVertsPos[e.endIndex];
            e.pos[3] = listVertsPos[e.beginIndex + 3];
            float lift = (e.height - 1f) * (e.pos[0].y - e.pos[3].y) * 0.5f;
            e.pos[0].y += lift;
            e.pos[1].y += lift;
            e.pos[2].y -= lift;
            e.pos[3].y -= lift;
        }
        UpdateDrawnSprite();
    }

    private void UpdateDrawnSprite()
    {
        _listSpriteInfo.Clear();
        foreach (BaseSplitString s in splitList)
        {
            if (s is EmojiSplitString e) _listSpriteInfo.Add(e);
        }
        _meshInfo = null;
        UpdateTextInfo(_listSpriteInfo);
    }

    /// <summary>Builds the sprite mesh of the emoji, in the sprite graphic's own space, and hands it over.</summary>
    public void UpdateTextInfo(List<EmojiSplitString> _value)
    {
        SpriteGraphic g = _spriteGraphicInfo?._SpriteGraphic;
        if (!Alive(g) || _value == null || _value.Count == 0) return;
        Transform own = transform, layer = g.transform;
        int n = _value.Count;
        var info = new MeshInfo
        {
            _Tag = new string[n],
            _Vertices = new Vector3[4 * n],
            _UV = new Vector2[4 * n],
            _Triangles = new int[6 * n],
        };
        for (int k = 0; k < n; k++)
        {
            EmojiSplitString e = _value[k];
            info._Tag[k] = e.tag;
            for (int j = 0; j < 4; j++)
            {
                info._Vertices[4 * k + j] = layer.InverseTransformPoint(own.TransformPoint(e.pos[j]));
                info._UV[4 * k + j] = e.uv[j];
            }
        }
        _meshInfo = info;
        DrawSprites();
    }

    private void DrawSprites()
    {
        int[] t = _meshInfo._Triangles;
        for (int k = 0; k < _meshInfo._Tag.Length; k++)
        {
            t[6 * k] = 4 * k;
            t[6 * k + 1] = 4 * k + 1;
            t[6 * k + 2] = 4 * k + 2;
            t[6 * k + 3] = 4 * k;
            t[6 * k + 4] = 4 * k + 2;
            t[6 * k + 5] = 4 * k + 3;
        }
        RefreshMesh();
    }

    private void RefreshMesh()
    {
        if (_meshInfo == null || _spriteGraphicInfo == null) return;
        Mesh mesh = _spriteGraphicInfo._Mesh;
        mesh.Clear();
        mesh.vertices = _meshInfo._Vertices;
        mesh.uv = _meshInfo._UV;
        mesh.triangles = _meshInfo._Triangles;
        SpriteGraphic g = _spriteGraphicInfo._SpriteGraphic;
        if (Alive(g)) g.SetMesh(mesh);
    }

    /// <summary>Every 1/5 s the animated emoji show their next frame.</summary>
    public void DrawSpriteAnimation()
    {
        _animationTime += Time.deltaTime * _AnimationSpeed;
        if (_animationTime < _AnimationDeltaTime) return;
        _AnimationIndex++;
        if (_spriteGraphicInfo == null || _meshInfo == null) return;
        InlineManager registry = InlineManager.Instance;
        for (int k = 0; k < _meshInfo._Tag.Length; k++)
        {
            SpriteInfoGroup group = registry.FindEmojiGroup(_meshInfo._Tag[k]) ?? registry.GetSpriteInfoGroupAways(_meshInfo._Tag[k]);
            if (group == null || group.listSpriteInfor.Count <= 1) continue;
            Vector2[] frame = group.listSpriteInfor[_AnimationIndex % group.listSpriteInfor.Count].uv;
            for (int j = 0; j < 4; j++) _meshInfo._UV[4 * k + j] = frame[j];
        }
        RefreshMesh();
        _animationTime = 0f;
    }
}
