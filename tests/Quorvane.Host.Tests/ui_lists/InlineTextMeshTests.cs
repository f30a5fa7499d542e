using QV.UI;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UILists;

/// <summary>
/// The chat text's mesh step: link boxes and emoji quads on the glyph quads the layout made, worked
/// out here from the box glyphs' metrics (see <see cref="RichTextScene"/>). A text 120 x 100 at the
/// canvas centre spans x -60..60 and y -50..50; its first line's glyphs stand on y 34 and reach y 48,
/// the second line's on y 14 up to 28.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class InlineTextMeshTests
{
    // "Go alpha beta gamma now" wraps at 120 after "Go alpha " and after "beta gamma ".
    private const string WrappedLink = "Go [025#-1#alpha beta gamma#7] now";

    [Fact]
    public void ALinkWrappedOverTwoLinesGetsOneBoxPerLineOnItsGlyphs()
    {
        using var scene = new RichTextScene();
        InlineText t = scene.Text<InlineText>(WrappedLink, 120f, 100f);
        scene.Step();

        var link = (LinkSplitString)t.Segments[1];
        // Line 1: "alpha " from x -30 to its trailing space at 20; line 2: "beta gamma" from -60 to the last glyph's right, 39.
        Assert.Equal(new[] { Rect.MinMaxRect(-30, 34, 20, 48), Rect.MinMaxRect(-60, 14, 39, 28) }, link.boxes);
        Assert.Equal((12, 76), (link.beginIndex, link.endIndex));
        Assert.Same(link, t.LinkAt(new Vector2(-25, 40)));
        Assert.Same(link, t.LinkAt(new Vector2(35, 20)));
        Assert.Null(t.LinkAt(new Vector2(-50, 40)));
        Assert.Null(t.LinkAt(new Vector2(45, 20)));
    }

    [Fact]
    public void BoxesFollowTheLayoutWhenColourTagsComeFirstAndWhenTheTextIsResized()
    {
        using var scene = new RichTextScene();
        // The unclosed colour tag counts in the reference text but draws no quads: the map puts the link right.
        InlineText t = scene.Text<InlineText>("<color=red>ab [015#-1#Sword#42]", 400f, 100f);
        scene.Step();
        var link = (LinkSplitString)t.Segments[2];
        Assert.Equal(new[] { Rect.MinMaxRect(-170, 34, -121, 48) }, link.boxes);

        ((RectTransform)t.transform).sizeDelta = new Vector2(60f, 100f);
        scene.Step();
        // "ab " fills a line of 60 less than "ab Sword": the link moves to the second line's start.
        Assert.Equal(new[] { Rect.MinMaxRect(-30, 14, 19, 28) }, link.boxes);
    }

    [Fact]
    public void EmojiQuadsLieOnTheirPlaceholdersWhichDrawNothing()
    {
        using var scene = new RichTextScene();
        scene.AddGroup("smile");
        scene.AddGroup("heart", height: 2f);
        InlineText t = scene.Text<InlineText>("ab[014#01#smile#x]c[014#02#heart#x]", 400f, 100f);
        scene.Step(2);

        var smile = (EmojiSplitString)t.Segments[1];
        var heart = (EmojiSplitString)t.Segments[3];
        Assert.Equal((8, 10), (smile.beginIndex, smile.endIndex));
        Assert.Equal(new[] { new Vector3(-180, 48, 0), new Vector3(-171, 48, 0), new Vector3(-171, 34, 0), new Vector3(-180, 34, 0) }, smile.pos);
        // Two lines high: half the placeholder's height more above and below.
        Assert.Equal(new[] { new Vector3(-160, 55, 0), new Vector3(-151, 55, 0), new Vector3(-151, 27, 0), new Vector3(-160, 27, 0) }, heart.pos);

        Mesh text = t.canvasRenderer.GetMesh();
        for (int i = 8; i < 12; i++)
        {
            Assert.Equal(0, text.colors32[i].a);
            Assert.Equal(Vector2.zero, text.uv[i]);
        }
        Assert.Equal(255, text.colors32[0].a);

        SpriteGraphic layer = t.SpriteLayer;
        Assert.True(layer.enabled);
        Mesh sprites = layer.canvasRenderer.GetMesh();
        Assert.Equal(smile.pos.Concat(heart.pos), sprites.vertices);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 }, sprites.triangles);
        Assert.Equal(scene.Registry.GetSpriteInfoGroup("smile").listSpriteInfor[0].uv, sprites.uv.Take(4));
    }

    [Fact]
    public void AnimatedEmojiStepTheirFramesEveryFifthOfASecondAndAPlainTextHidesTheLayer()
    {
        using var scene = new RichTextScene();
        SpriteInfoGroup flame = scene.AddGroup("flame", frames: 3);
        scene.AddGroup("smile");
        InlineText t = scene.Text<InlineText>("[014#01#flame#x][014#01#smile#x]");
        scene.Step(2);
        Assert.True(t.isSupportEmoji);
        int frame = t.AnimationFrame;

        // Frames of 0.02 s: ten of them make a fifth of a second.
        scene.Step(12);
        Assert.Equal(frame + 1, t.AnimationFrame);
        Assert.Equal(flame.listSpriteInfor[t.AnimationFrame % 3].uv, t.SpriteMesh._UV.Take(4));
        Assert.Equal(scene.Registry.GetSpriteInfoGroup("smile").listSpriteInfor[0].uv, t.SpriteMesh._UV.Skip(4));

        t.text = "plain";
        scene.Step(2);
        Assert.False(t.SpriteLayer.enabled);
        Assert.False(t.isSupportEmoji);
    }

    [Fact]
    public void EmojiLaidOutBeforeTheTextStartedAreHandedToItsLayerWhenItStarts()
    {
        using var scene = new RichTextScene();
        scene.AddGroup("smile");
        InlineText t = scene.Text<InlineText>("ab[014#01#smile#x]");
        // A list item made during an update is laid out in that frame's canvas step, before its start.
        Canvas.ForceUpdateCanvases();
        Assert.Null(t.SpriteLayer);
        scene.Step(2);
        Assert.Equal(((EmojiSplitString)t.Segments[1]).pos, t.SpriteLayer.canvasRenderer.GetMesh().vertices);
    }

    [Fact]
    public void PreferredSizesMeasureTheDisplayText()
    {
        using var scene = new RichTextScene();
        InlineText t = scene.Text<InlineText>("Hi [015#-1#Sword#42]!", 400f, 100f);
        scene.Step();
        Assert.Equal(90f, t.preferredWidth, 3);
        Assert.Equal(20f, t.preferredHeight, 3);
    }

    [Fact]
    public void AClickReportsTheFirstLinkUnderItsPositionInScreenSpace()
    {
        using var scene = new RichTextScene();
        InlineText t = scene.Text<InlineText>(WrappedLink, 120f, 100f, 100f, 50f);
        scene.Step();
        // The overlay canvas puts its centre at the middle of the 800 x 600 screen.
        Assert.Same(t.Segments[1], t.LinkAt(Local(t, new Vector2(400 + 100 + 35, 300 + 50 + 20))));
    }

    private static Vector2 Local(InlineText t, Vector2 screen)
    {
        Assert.True(RectUtil.ScreenPointToLocalPointInRectangle(t.rectTransform, screen, null, out Vector2 local));
        return local;
    }
}
