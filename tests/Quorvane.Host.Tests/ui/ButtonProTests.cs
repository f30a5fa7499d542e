/*
 * Checks ButtonPro, TogglePro and SliderBarPro through simulated pointer input, direct calls and
 * Lua, each test in its own WidgetRun. Most tests build their control with the Button helper,
 * which assembles the node while it is inactive so that a test can set fields before the component
 * starts up. Pointer actions are followed by stepped frames before their effect is asserted. Where
 * a test asserts an exact list of calls to the scripts, it first calls run.Calls() and ignores the
 * result, so that set-up entries do not count.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;
using static Quorvane.Host.Tests.UI.WidgetRun;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.UI;

/// <summary>The button, toggle and slider switch of the button family, driven by the pointer and by the scripts.</summary>
[Collection(EngineCollection.Name)]
public sealed class ButtonProTests
{
    /// <summary>
    /// The resting colour of every button built here. Its channels differ from each other and from
    /// the pressed grey, so a wrong or leftover colour shows up in a comparison.
    /// </summary>
    private static readonly Color Tint = new(0.4f, 0.6f, 0.8f, 1f);

    /// <summary>A button node with an image (sprite "face", a tint), a label child and an icon child, then the component.</summary>
    private static T Button<T>(WidgetRun run, string name = "Buy", float x = 0, Action<T> beforeAwake = null) where T : ButtonPro
    {
        // 200 x 80 around the given x, so with x = 0 the point (X(0), Y(0)) that the tests press
        // lies on the button.
        RectTransform rt = run.Node(name, x, 0, 200, 80);
        var image = rt.sceneObject.AddComponent<ImagePro>();
        image.sprite = NewSprite("face");
        image.color = Tint;
        RectTransform label = run.Node("Label", 0, 0, 180, 40, rt);
        var text = label.sceneObject.AddComponent<LetrixText>();
        text.color = new Color(0.1f, 0.2f, 0.3f, 1f);
        // Label and icon are taken out of raycasts, which leaves the button's own image as the
        // thing the pointer hits.
        text.raycastTarget = false;
        RectTransform icon = run.Node("Icon", 60, 0, 30, 30, rt);
        icon.sceneObject.AddComponent<ImagePro>().raycastTarget = false;
        // Adding the component to an inactive node holds its start-up back until SetActive(true),
        // so beforeAwake writes its fields first. With the node active, start-up would already
        // have read the defaults.
        rt.sceneObject.SetActive(false);
        var b = rt.sceneObject.AddComponent<T>();
        beforeAwake?.Invoke(b);
        rt.sceneObject.SetActive(true);
        return b;
    }

    [Fact]
    public void ACreatedButtonFindsItsImageAndTextAndTakesTheirNormalLook()
    {
        using var run = new WidgetRun();
        // The flag is cleared before start-up, so finding it true afterwards shows that start-up
        // sets it and that it is no leftover field value.
        ButtonPro b = Button<ButtonPro>(run, beforeAwake: x => x.isLookState = false);

        Assert.True(b.isInit);
        Assert.True(b.isLookState);
        Assert.Equal("Buy", b.mainImage.name);
        Assert.Equal("Label", b.mainText.name);
        Assert.Equal(Tint, b.iconNormalColor);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), b.textNormalColor);
        Assert.Equal("face", b.normal.name);
        Assert.Same(b.sceneObject, b.uiAnimeArray.gameObject);
    }

    /// <summary>
    /// Note is a LegacyText and the earlier sibling, yet mainText must be Label: the search goes by
    /// text kind, not by position alone. SetText with a child name reaches both kinds.
    /// </summary>
    [Fact]
    public void TheMainTextIsTheFirstLetrixChildWhileTheNamedTextSetterTakesEitherKind()
    {
        using var run = new WidgetRun();
        RectTransform rt = run.Node("Shop", 0, 0, 200, 80, null, typeof(ImagePro));
        LegacyText note = run.Node("Note", 0, 20, 180, 30, rt, typeof(LegacyText)).GetComponent<LegacyText>();
        LetrixText label = run.Node("Label", 0, -20, 180, 30, rt, typeof(LetrixText)).GetComponent<LetrixText>();
        // Added last and to an active node: mainText is asserted without a frame step in between,
        // so both text children have to exist by now.
        var b = rt.sceneObject.AddComponent<ButtonPro>();

        Assert.Same(label, b.mainText);
        b.SetText("Sale", "Note");
        b.SetText("Open", "Label");
        Assert.Equal(("Sale", "Open"), (note.text, label.text));
        // An empty string hides the named child and leaves the other text alone.
        b.SetText("", "Note");
        Assert.False(note.sceneObject.activeSelf);
        Assert.True(label.sceneObject.activeSelf);
    }

    /// <summary>
    /// Start-up leaves isLookState true, and the first press must then keep the tint. Once the flag
    /// is false, the same press greys the image and records Press, and the release brings back both
    /// the tint and Normal.
    /// </summary>
    [Fact]
    public void PressingChangesNothingVisibleUntilTheScriptsClearTheLookFlag()
    {
        using var run = new WidgetRun();
        ButtonPro b = Button<ButtonPro>(run);
        run.Step();
        run.Pointer.PointerDown(X(0), Y(0));
        run.Step();
        Assert.Equal(Tint, b.mainImage.color);
        run.Pointer.PointerUp(X(0), Y(0));
        run.Step();

        b.isLookState = false;
        run.Pointer.PointerDown(X(0), Y(0));
        run.Step();
        Assert.Equal(new Color(0.7294117f, 0.7294117f, 0.7294117f, 1f), b.mainImage.color);
        Assert.Equal(ButtonPro.ButtonState.Press, b.buttonState);
        run.Pointer.PointerUp(X(0), Y(0));
        run.Step();
        Assert.Equal(Tint, b.mainImage.color);
        Assert.Equal(ButtonPro.ButtonState.Normal, b.buttonState);
    }

    [Fact]
    public void StatesHandTheirSpritesToTheScriptsAndDisabledKeepsTheColours()
    {
        using var run = new WidgetRun();
        ButtonPro b = Button<ButtonPro>(run, beforeAwake: x =>
        {
            x.press = NewSprite("down");
            x.disabled = NewSprite("off");
            x.textPressColor = new Color(1f, 0f, 0f, 1f);
        });
        // Forgets what set-up sent to the scripts, so the list asserted below holds only the three
        // state changes.
        run.Calls();

        b.SetState(1);
        // Kept for two checks: state 1 must give the red textPressColor, and state 2 must leave
        // that colour in place.
        Color pressedText = b.mainText.color;
        b.SetState(2);
        Assert.Equal(pressedText, b.mainText.color);
        b.SetState(0);

        // Each state hands over one sprite, in call order: 1 gives press ("down"), 2 gives
        // disabled ("off"), and 0 gives "face", the sprite the image carried at start-up.
        Assert.Equal(new[] { "AddSpriteRefCount down obj:Buy", "AddSpriteRefCount off obj:Buy", "AddSpriteRefCount face obj:Buy" }, run.Calls());
        Assert.Equal(new Color(1f, 0f, 0f, 1f), pressedText);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), b.mainText.color);
        Assert.Equal(ButtonPro.ButtonState.Normal, b.buttonState);
    }

    /// <summary>
    /// For either name the press field is null once state 1 is set and no sprite call reaches the
    /// scripts, while the image still takes iconPressColor.
    /// </summary>
    [Theory]
    [InlineData("Knob")]
    [InlineData("Answe&common_back")]
    public void APressSpriteOfTheTwoReservedNamesIsDroppedAndOnlyTheTintsChange(string reserved)
    {
        using var run = new WidgetRun();
        ButtonPro b = Button<ButtonPro>(run, beforeAwake: x => x.press = NewSprite(reserved));
        run.Calls();
        b.SetState(1);
        Assert.Null(b.press);
        Assert.Empty(run.Calls());
        Assert.Equal(b.iconPressColor, b.mainImage.color);
    }

    [Fact]
    public void TheChildHelpersFindChildrenByName()
    {
        using var run = new WidgetRun();
        ButtonPro b = Button<ButtonPro>(run);
        // An empty child name means the main text. Empty text hides it, and the next non-empty
        // text shows it again.
        b.SetText("", "");
        Assert.False(b.mainText.sceneObject.activeSelf);
        b.SetText("Buy now", "");
        Assert.True(b.mainText.sceneObject.activeSelf);
        Assert.Equal("Buy now", b.mainText.text);
        // A name with no matching child must pass without an exception.
        b.SetText("ignored", "Missing");

        ImagePro icon = b.GetImage("Icon");
        Assert.Equal("Icon", icon.name);
        Assert.Null(b.GetImage("Missing"));
        Assert.Same(b.mainImage, b.GetImage(""));
        b.SetImage(NewSprite("gem"), "Icon", true);
        Assert.Equal("gem", icon.sprite.name);
        // A null sprite hides the icon but does not overwrite its sprite, which is still "gem"
        // afterwards.
        b.SetImage(null, "Icon", true);
        Assert.False(icon.sceneObject.activeSelf);
        Assert.Equal("gem", icon.sprite.name);

        // Hiding through SetImageState only drops alpha to 0; the red, green and blue of the tint
        // stay, and the empty name picks the main image.
        b.SetImageState(false, "");
        Assert.Equal(new Color(Tint.r, Tint.g, Tint.b, 0f), b.mainImage.color);
        b.SetActivate(false, "Label");
        Assert.False(b.mainText.sceneObject.activeSelf);
        Assert.Equal("Label", b.GetChild("Label").name);
        Assert.Null(b.GetChild("Nothing"));
        run.Calls();
        b.SetImageSprite("Icon");
        Assert.Equal(new[] { "SetImageSpirit obj:Icon nil Icon false nil" }, run.Calls());
        // With an empty name SetActivate works on the button itself. It comes last because it
        // deactivates the whole node.
        b.SetActivate(false, "");
        Assert.False(b.sceneObject.activeSelf);
    }

    [Fact]
    public void TheClickTweenPlaysAndTheClickSoundGoesThroughTheAudioManager()
    {
        using var run = new WidgetRun();
        var clip = new UIAnimeClip { animeName = "pop", animeType = AnimeType.scale, duration = 0.2f };
        ButtonPro b = Button<ButtonPro>(run, beforeAwake: x =>
        {
            // The name matches the clip's animeName. The same clip object, not a copy, is later
            // found as the first option of the button's tween group.
            x.onName = "pop";
            x.onClip = clip;
        });
        int clicks = 0;
        b.onClick = () => clicks++;
        run.Step();
        run.Pointer.Click(X(0), Y(0));
        run.Step(2);

        Assert.Equal(1, clicks);
        Assert.Same(clip, b.uiAnimeArray.options[0]);
        // Being in the animator's list shows that the click started the group, not merely that the
        // clip was stored.
        Assert.Contains(b.uiAnimeArray, UIAnimeManager.arrList);
        Assert.Equal(new[] { "bgm_click" }, run.Audio.Requests);
    }

    [Fact]
    public void AToggleFlipsOnEveryClickReportsItAndToLastStateUndoesQuietly()
    {
        using var run = new WidgetRun();
        var toggle = Button<TogglePro>(run, beforeAwake: t => t.press = NewSprite("on"));
        var reported = new List<bool>();
        toggle.valueChange = reported.Add;
        run.Step();
        Assert.False(toggle.isOn);

        run.Pointer.Click(X(0), Y(0));
        run.Step(2);
        Assert.True(toggle.isOn);
        run.Pointer.Click(X(0), Y(0));
        run.Step(2);
        Assert.Equal(new[] { true, false }, reported);

        // The third click turns the toggle on and is reported. ToLastState then turns it off
        // without a report, so isOn is false while the list still ends in true.
        run.Pointer.Click(X(0), Y(0));
        run.Step(2);
        toggle.ToLastState();
        Assert.False(toggle.isOn);
        Assert.Equal(new[] { true, false, true }, reported);
        // The toggle's own look never records the button's state.
        Assert.Equal(ButtonPro.ButtonState.Normal, toggle.buttonState);
    }

    [Fact]
    public void AToggleWithAPressImageSwitchesFacesAndNeverAdoptsAFoundImage()
    {
        using var run = new WidgetRun();
        RectTransform rt = run.Node("Switch", 0, 0, 100, 40);
        RectTransform face = run.Node("Face", 0, 0, 100, 40, rt, typeof(ImagePro));
        // The on face is a plain Image, as is the one on the root, while Face is an ImagePro that
        // a search could find. With pressImage set before start-up, mainImage must stay null all
        // the same.
        RectTransform onFace = run.Node("OnFace", 0, 0, 100, 40, rt, typeof(Image));
        rt.sceneObject.AddComponent<Image>();
        rt.sceneObject.SetActive(false);
        var toggle = rt.sceneObject.AddComponent<TogglePro>();
        toggle.pressImage = onFace.GetComponent<Image>();
        rt.sceneObject.SetActive(true);
        Assert.Null(toggle.mainImage);

        toggle.mainImage = face.GetComponent<ImagePro>();
        toggle.isOn = true;
        // Running init again applies the mainImage and isOn assigned after start-up: on hides Face
        // and shows OnFace. SetState(0) swaps them back and also clears isOn.
        toggle.init(false);
        Assert.False(face.sceneObject.activeSelf);
        Assert.True(onFace.sceneObject.activeSelf);
        toggle.SetState(0);
        Assert.True(face.sceneObject.activeSelf);
        Assert.False(onFace.sceneObject.activeSelf);
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void ASliderSwitchMovesItsKnobAndSetValueAlwaysReports()
    {
        using var run = new WidgetRun();
        RectTransform rt = run.Node("Switch", 0, 0, 120, 40, null, typeof(ImagePro));
        RectTransform knob = run.Node("Knob", 0, 5, 40, 40, rt);
        rt.sceneObject.SetActive(false);
        var sw = rt.sceneObject.AddComponent<SliderBarPro>();
        // The knob and offset are set while the node is inactive because activation already places
        // the knob, as the first position check shows before any frame runs.
        sw.slider = knob;
        sw.offset = new Vector2(4, 3);
        rt.sceneObject.SetActive(true);
        var reported = new List<bool>();
        sw.valueChange = reported.Add;

        // 120 / 2 - 40 / 2 - 4 = 36 either side; the vertical offset applies once.
        Assert.Equal(new Vector3(-36, 8, 0), knob.localPosition);
        run.Step();
        run.Pointer.Click(X(0), Y(0));
        run.Step(2);
        Assert.Equal(new Vector3(36, 8, 0), knob.localPosition);
        // The click has already turned the switch on, so this sets the value it has and must still
        // report, giving the second true. SetState(2) then centres the knob at x = 0, keeps isOn
        // true and reports nothing.
        sw.SetValue(true);
        sw.SetState(2);
        Assert.Equal(new Vector3(0, 8, 0), knob.localPosition);
        Assert.True(sw.isOn);
        Assert.Equal(new[] { true, true }, reported);
    }

    [Fact]
    public void DestroyingAToggleDropsItsCallbacks()
    {
        using var run = new WidgetRun();
        var toggle = Button<TogglePro>(run);
        toggle.valueChange = _ => { };
        // DestroyNow takes effect at once, so the callbacks can be checked without stepping a
        // frame.
        Object.DestroyNow(toggle);
        Assert.Null(toggle.valueChange);
        Assert.Null(toggle.onClick);
    }

    [Fact]
    public void ScriptsDriveTheButtonFamilyThroughTheBindings()
    {
        using var run = new WidgetRun();
        Button<TogglePro>(run, "Sound");
        run.Step();
        // _onClick turns the toggle on and reports "true". SetState(Normal) turns it off silently,
        // so seen holds one entry while isOn is false. The enum value comes back from Lua as the
        // number 0.0.
        object[] r = run.Lua(@"
            local t = SceneObject.Find('Canvas/Sound'):GetComponent('TogglePro')
            local seen = {}
            t.valueChange = function(on) seen[#seen + 1] = tostring(on) end
            t:_onClick()
            t:SetState(ButtonPro_ButtonState.Normal)
            t:SetText('Music', '')
            return table.concat(seen, ','), t.isOn, t.mainText.text, t.buttonState");
        Assert.Equal(new object[] { "true", false, "Music", 0.0 }, r);
    }
}
