/*
 * Binds a fresh LuaState to a UIScene, passes components in as globals and lets one script write
 * and read them. Each test checks the values the script returns and then reads some of the same
 * state from C#, so a write must reach the real component and not just its Lua view. The scene is
 * settled before the script runs, so the canvas has its size by then.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Lua;
using Quorvane.Lua.Generated;

namespace Quorvane.Host.Tests.UI;

/// <summary>The UI toolkit's rectangles, canvases, pictures and cameras as the scripts see them.</summary>
[Collection(EngineCollection.Name)]
public class UIToolkitBindingTests
{
    [Fact]
    public void ScriptsReadAndWriteRectanglesCanvasesPicturesAndCameras()
    {
        using var scene = new UIScene();
        RectTransform panel = scene.Panel("Panel", null, typeof(Image));
        RectTransform photo = scene.Panel("Photo", null, typeof(RawImage));
        // Camera.main in the script finds the camera by this tag.
        scene.Camera.sceneObject.tag = Camera.MainCameraTag;
        scene.Settle();
        using var lua = new LuaState();
        LuaBinder.Bind(lua);
        lua.Start();
        lua.SetGlobal("panel", panel);
        lua.SetGlobal("image", panel.sceneObject.GetComponent<Image>());
        lua.SetGlobal("photo", photo.sceneObject.GetComponent<RawImage>());
        lua.SetGlobal("canvas", scene.Canvas);
        lua.SetGlobal("scaler", scene.Scaler);

        // The stretched panel first gets 1920 - 20 = 1900 by 1080 - 40 = 1040. Setting the size on
        // axis 0 then changes only the width, to 500, so the height stays 1040 and sizeDelta.y is
        // -20 - 20 = -40.
        object[] r = lua.DoString(@"
            panel.anchorMin = Vector2.New(0, 0)
            panel.anchorMax = Vector2.New(1, 1)
            panel.offsetMin = Vector2.New(10, 20)
            panel.offsetMax = Vector2.New(-10, -20)
            panel:SetSizeWithCurrentAnchors(0, 500)
            image.fillAmount = 0.25
            image.color = Color.New(1, 0, 0, 0.5)
            photo.uvRect = Rect.New(0, 0, 0.5, 0.5)
            local cam = Camera.main
            local s = cam:WorldToScreenPoint(Vector3.New(0, 0, 0))
            return panel.rect.width, panel.rect.height, panel.sizeDelta.y, canvas.scaleFactor, canvas.isRootCanvas,
                   scaler.matchWidthOrHeight, image.fillAmount, s.x, s.y, canvas.worldCamera == cam, cam.orthographic");

        // The world origin lies in the middle of the 1920 x 1080 screen, hence 960 and 540. The
        // screen has the reference resolution, so the scale factor is 1.
        Assert.Equal(new object[] { 500.0, 1040.0, -40.0, 1.0, true, 0.0, 0.25, 960.0, 540.0, true, true }, r);
        Assert.Equal(new Color(1, 0, 0, 0.5f), panel.sceneObject.GetComponent<Image>().color);
        Assert.Equal(0.5f, photo.sceneObject.GetComponent<RawImage>().uvRect.width);
    }

    [Fact]
    public void ScriptsGiveGraphicsMaterialsAndSetMasksGroupsAndRenderers()
    {
        using var scene = new UIScene();
        RectTransform view = scene.Panel("View", null, typeof(RectMask2D));
        // The nodes nest as View, Round, Icon, so the icon is drawn under both the rectangle mask
        // and the image mask.
        RectTransform round = scene.Panel("Round", view, typeof(Image), typeof(Mask));
        RectTransform icon = scene.Panel("Icon", round, typeof(Image), typeof(CanvasGroup));
        scene.Settle();
        using var lua = new LuaState();
        LuaBinder.Bind(lua);
        lua.Start();
        lua.SetGlobal("view", view.sceneObject.GetComponent<RectMask2D>());
        lua.SetGlobal("mask", round.sceneObject.GetComponent<Mask>());
        lua.SetGlobal("icon", icon.sceneObject.GetComponent<Image>());
        lua.SetGlobal("group", icon.sceneObject.GetComponent<CanvasGroup>());

        // The inherited alpha is the group's 0.25 times the renderer's own 0.5, which is 0.125;
        // the group sits on the icon's own node. Hiding the mask's graphic does not switch the
        // mask off, so MaskEnabled is still true. Enum members arrive in Lua as plain numbers.
        object[] r = lua.DoString(@"
            local grey = Material.New(Shader.Find('Engine/UI-Default'))
            grey:SetFloat('_Grayscale', 1)
            grey.color = Color.New(1, 1, 1, 0.5)
            icon.material = grey
            view.padding = Vector4.New(1, 2, 3, 4)
            mask.showMaskGraphic = false
            group.alpha = 0.25
            icon.canvasRenderer:SetAlpha(0.5)
            return grey:GetFloat('_Grayscale'), grey:HasProperty('_Grayscale'), icon.material == grey,
                   icon.defaultMaterial == Graphic.defaultGraphicMaterial, mask:MaskEnabled(), mask.graphic ~= nil,
                   icon.canvasRenderer:GetInheritedAlpha(), Shader.PropertyToID('_Color') == Shader.PropertyToID('_Color'),
                   view.padding.w, CanvasScaler_ScaleMode.ScaleWithScreenSize, RenderMode.Camera");
        // Frames run before the renderer is asked for its material, giving the image time to pass
        // on the one the script set.
        scene.Settle();

        Assert.Equal(new object[] { 1.0, true, true, true, true, true, 0.125, true, 4.0, 1.0, 1.0 }, r);
        Assert.Equal("Engine/UI-Default", icon.sceneObject.GetComponent<Image>().canvasRenderer.GetMaterial().shader.name);
        Assert.False(round.sceneObject.GetComponent<Mask>().showMaskGraphic);
    }
}
