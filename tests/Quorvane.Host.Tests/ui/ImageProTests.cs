/*
 * Checks which sprite and texture names the image components remember and which script calls they
 * make to count, load and release them. ImageRun replaces the script functions with recorders, so
 * each test acts on a component, often destroys its object, and compares the recorded calls. What
 * counts as owned is what came through the SetSprite methods; a picture assigned straight to the
 * sprite or texture property belongs to the template and is not released.
 */
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.UI;

/// <summary>The sprite and texture bookkeeping the image components share with the scripts.</summary>
[Collection(EngineCollection.Name)]
public sealed class ImageProTests
{
    [Fact]
    public void AnImageThatNeverHadASpriteSetReleasesNothingEvenWithATemplateSprite()
    {
        using var run = new ImageRun();
        ImagePro image = run.Add<ImagePro>("Icon");
        // The property is assigned directly, going round SetSprite, so no name is recorded and
        // destruction has nothing to release.
        image.sprite = ImageRun.NewSprite("from_template");
        Assert.True(image.isInit);

        Object.DestroyNow(image.sceneObject);

        Assert.Empty(run.Calls());
    }

    [Fact]
    public void ASpriteShownDirectlyIsRecordedAndReleasedOnceOnDestruction()
    {
        using var run = new ImageRun();
        ImagePro image = run.Add<ImagePro>("Icon");
        image.SetSprite(ImageRun.NewSprite("sword"));
        image.SetSprite(ImageRun.NewSprite("shield"));
        Assert.Equal(("shield", "shield", true), (image.spriteName, image.curSpriteName, image.isChange));

        Object.DestroyNow(image.sceneObject);

        // Only the sprite shown last is released: replacing sword with shield directly makes no
        // release call for sword.
        Assert.Equal(new[] { "MinSpriteRefCount shield" }, run.Calls());
        Assert.Null(image.spriteName);
        Assert.False(image.isInit);
    }

    [Fact]
    public void WithoutAtlasBookkeepingTheNameStaysAndNothingIsReleased()
    {
        using var run = new ImageRun();
        // The flag is cleared before the component is added, as isInit is already false right
        // afterwards. ImageRun saved the old value and restores it when disposed.
        AppConst.LoadSpiteAtlas = false;
        ImagePro image = run.Add<ImagePro>("Icon");
        Assert.False(image.isInit);
        image.SetSpriteName("kept");

        image.SetSprite(ImageRun.NewSprite("sword"));
        Object.DestroyNow(image.sceneObject);

        Assert.Equal("sword", image.curSpriteName);
        Assert.Empty(run.Calls());
    }

    [Fact]
    public void SpriteRequestsAndUsesGoToTheScripts()
    {
        using var run = new ImageRun();
        ImagePro image = run.Add<ImagePro>("Icon");

        // A null sprite adds no reference; the record below begins with btn_press.
        image.SetSprite2(null);
        image.SetSprite2(ImageRun.NewSprite("btn_press"));
        image.SetSprite("bag_icon", true, null);
        run.Run.Lua.DoString("local img = SceneObject.Find('Icon'):GetComponent('ImagePro') img:SetSprite('ring', false, function() end)");

        // SetSprite with a name loads nothing itself but hands the request to the scripts, with
        // the flag and callback passed on. A missing callback arrives as nil.
        Assert.Equal(new[]
        {
            "AddSpriteRefCount btn_press obj:Icon",
            "SetImageSpirit obj:Icon nil bag_icon true nil",
            "SetImageSpirit obj:Icon nil ring false callback",
        }, run.Calls());
    }

    [Fact]
    public void ANullSpriteClearsThePicture()
    {
        using var run = new ImageRun();
        ImagePro image = run.Add<ImagePro>("Icon");
        image.SetSprite(ImageRun.NewSprite("sword"));

        // The cast picks the overload that takes a Sprite, since a bare null has no type of its
        // own.
        image.SetSprite((Sprite)null);

        Assert.Null(image.sprite);
        Assert.Null(image.curSpriteName);
        Assert.Null(image.spriteName);
    }

    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("#00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("not a colour", 1f, 1f, 1f, 1f)]
    public void ColoursComeFromHtmlTextsAndWhiteWhenTheyDoNotParse(string text, float r, float g, float b, float a)
    {
        using var run = new ImageRun();
        ImagePro image = run.Add<ImagePro>("Icon");
        // Starting from black shows that a text that does not parse really sets white and does not
        // just leave the colour alone. In the first case the last two digits are alpha: hex 80 is
        // 128, so 128 / 255.
        image.color = Color.black;

        image.SetColor(text);

        Assert.Equal(new Color(r, g, b, a), image.color);
    }

    [Fact]
    public void ARawImageUnloadsTexturesItWasGivenButNeverTheTemplatesOwn()
    {
        using var run = new ImageRun();
        var own = new Texture2D(4, 4) { name = "template_bg" };
        var o = new SceneObject("Photo", typeof(Quorvane.Engine.UI.RectTransform));
        o.transform.SetParent(run.Canvas.transform, false);
        // The object is inactive while it is built, so the template's texture is in place when the
        // component wakes and takes its name as orgSpriteName.
        o.SetActive(false);
        var raw = o.AddComponent<RawImagePro>();
        raw.texture = own;
        o.SetActive(true);
        Assert.Equal("template_bg", raw.orgSpriteName);

        raw.SetSprite("avatar", true, null);
        raw.SetSprite(new Texture2D(2, 2) { name = "avatar" });
        Assert.Equal(("avatar", "avatar"), (raw.spriteName, raw.curSpriteName));
        raw.SetSprite(own);
        raw.ReleaseSprite("template_bg");
        raw.ReleaseSprite("avatar");
        Object.DestroyNow(o);

        // The swap back to the template's texture, both releases and the destruction together
        // unload avatar exactly once and template_bg not at all.
        Assert.Equal(new[] { "LoadTexture2DToRawImage obj:Photo avatar true nil", "DelLoadedAsset avatar" }, run.Calls());
    }
}
