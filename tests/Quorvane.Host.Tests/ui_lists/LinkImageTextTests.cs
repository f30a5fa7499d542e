using QV.UI;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UILists;

/// <summary>
/// The hyperlink text with inline images, on the box glyphs of <see cref="RichTextScene"/>: a text
/// 400 x 100 at the canvas centre spans x -200..200 and y -50..50, its first line standing on y 34.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LinkImageTextTests
{
    [Fact]
    public void AHyperlinkShowsInBracketsAndAClickOnItRaisesTheLinkText()
    {
        using var scene = new RichTextScene();
        LinkImageText t = scene.Text<LinkImageText>("Go to <a href=npc_12>Elder</a> now");
        var clicks = new List<string>();
        t.onHrefClick.AddListener(clicks.Add);
        scene.Step();

        Assert.Equal("Go to [Elder] now", t.OutputText);
        LinkImageText.HrefInfo link = Assert.Single(t.HrefInfos);
        Assert.Equal(("npc_12", "Elder", 28, 47), (link.id, link.name, link.startIndex, link.endIndex));
        Assert.Equal(new[] { Rect.MinMaxRect(-130, 34, -81, 48) }, link.boxes);

        t.OnPointerClick(new PointerEvent(null) { position = new Vector2(400 - 100, 300 + 40) });
        t.OnPointerClick(new PointerEvent(null) { position = new Vector2(400 - 190, 300 + 40) });
        Assert.Equal(new[] { "Elder" }, clicks);
    }

    [Fact]
    public void TheBoxesLieOnTheLinkNotOnTheSameWordBeforeIt()
    {
        using var scene = new RichTextScene();
        LinkImageText t = scene.Text<LinkImageText>("Elder says <a href=npc_12>Elder</a>");
        scene.Step();
        // "Elder says [" puts the link's text at the 13th character.
        Assert.Equal(new[] { Rect.MinMaxRect(-80, 34, -31, 48) }, Assert.Single(t.HrefInfos).boxes);
    }

    [Fact]
    public void AColouredLinkTextIsBoxedWithoutItsColourTags()
    {
        using var scene = new RichTextScene();
        LinkImageText t = scene.Text<LinkImageText>("<a href=x><color=red>Elder</color></a>!");
        scene.Step();
        Assert.Equal(new[] { Rect.MinMaxRect(-190, 34, -141, 48) }, Assert.Single(t.HrefInfos).boxes);
    }

    [Fact]
    public void AnImageSitsOverItsQuadGlyphWhichThenDrawsNothing()
    {
        using var scene = new RichTextScene();
        var loaded = new List<string>();
        Sprite gem = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        gem.name = "gem";
        LinkImageText.funLoadSprite = name =>
        {
            loaded.Add(name);
            return gem;
        };
        try
        {
            LinkImageText t = scene.Text<LinkImageText>("Hi <quad name=gem big=40 width=1 />!");
            // The blank before the tag and the tag itself are left out of the count: c = 2, vertex 11.
            Assert.Equal(new[] { 11 }, t.ImagesVertexIndex);
            scene.Step();

            Image image = Assert.Single(t.ImagesPool);
            Assert.Equal("Image", image.sceneObject.name);
            Assert.Same(gem, image.sprite);
            Assert.Contains("gem", loaded);
            Assert.True(image.enabled);
            Assert.False(image.raycastTarget);
            Assert.Equal(new Vector2(40, 40), image.rectTransform.rect.size);
            // The quad glyph (the fourth character's, a line high) has its bottom-left at (-170, 30): the
            // image's top centre goes 20 right and 20 up of it, relative to the text's top centre (0, 50),
            // and then 10 towards y 0.
            Assert.Equal(new Vector2(-150, -10), image.rectTransform.anchoredPosition);
            Vector3[] v = t.canvasRenderer.GetMesh().vertices;
            Assert.Equal(new[] { v[12], v[12], v[12] }, new[] { v[13], v[14], v[15] });
        }
        finally
        {
            LinkImageText.funLoadSprite = null;
        }
    }

    [Fact]
    public void TwoImageTagsUseTwoOfAPoolOfFiveAndSwitchTheRestOff()
    {
        using var scene = new RichTextScene();
        LinkImageText t = scene.Text<LinkImageText>("");
        for (int i = 0; i < 5; i++)
        {
            var o = new SceneObject("Pooled" + i, typeof(RectTransform));
            o.transform.SetParent(t.transform, false);
            o.AddComponent<Image>();
        }
        t.text = "<quad name=a big=10 width=1 /> and <quad name=b big=12 width=1 />";
        scene.Step();

        Assert.Equal(5, t.ImagesPool.Count);
        Assert.Equal(new[] { true, true, false, false, false }, t.ImagesPool.Select(i => i.enabled));
        Assert.Equal(new Vector2(12, 12), t.ImagesPool[1].rectTransform.rect.size);
    }

    [Fact]
    public void ATypedBackslashNBreaksTheLineAndTheLinkFollows()
    {
        using var scene = new RichTextScene();
        LinkImageText t = scene.Text<LinkImageText>("ab\\ncd <a href=1>x</a>");
        scene.Step();
        Assert.Equal("ab\ncd [x]", t.OutputText);
        Assert.Equal(new[] { Rect.MinMaxRect(-160, 14, -151, 28) }, Assert.Single(t.HrefInfos).boxes);
    }
}
