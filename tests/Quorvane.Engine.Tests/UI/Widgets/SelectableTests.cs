/*
 * Checks what a Selectable shows and does as the pointer, the keyboard and its settings change its
 * state, with Button as the concrete widget. TintedButton supplies a button whose states differ in
 * the red channel, and Tint reads the colour on the canvas renderer, where the fade takes place.
 * The tests send input, run enough frames for a fade of 0.1 s at 0.02 s a frame, and compare the
 * tint, the sprite, the click count or the selection.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI.Widgets;

public sealed class SelectableTests : WidgetTest
{
    /// <summary>
    /// The red values tell the states apart: 0.8 highlighted, 0.4 pressed, 0.2 disabled, and the
    /// default block's 1 for normal. The changed block has to be assigned back to colors to reach
    /// the button.
    /// </summary>
    private Button TintedButton(out Image image)
    {
        var button = Widget<Button>("Button", 0, 0, 100, 50);
        image = button.GetComponent<Image>();
        button.targetGraphic = image;
        ColorBlock c = ColorBlock.defaultColorBlock;
        c.highlighted = new Color(0.8f, 0.8f, 0.8f, 1f);
        c.pressed = new Color(0.4f, 0.4f, 0.4f, 1f);
        c.disabled = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        c.fadeDuration = 0.1f;
        button.colors = c;
        return button;
    }

    private static float Tint(Image image) => image.canvasRenderer.GetColor().r;

    [Fact]
    public void TheColourTintFadesBetweenStatesOnUnscaledTime()
    {
        TintedButton(out Image image);
        Frames();
        Assert.Equal(1f, Tint(image), 3);

        HoverAt(X(0), Y(0));
        // Six frames are 0.12 s, just longer than the fade.
        Frames(6);
        Assert.Equal(0.8f, Tint(image), 3);

        // timeScale is static and outlives the test, so the finally block restores it even when an
        // assertion fails.
        float saved = Time.timeScale;
        Time.timeScale = 0f;
        try
        {
            Pointer.PointerDown(X(0), Y(0));
            Frames(2);
            // Half way through the 0.1 s fade (two 0.02 s frames in), though game time stands still.
            float mid = Tint(image);
            Assert.True(mid < 0.8f && mid > 0.4f, "tint during the fade: " + mid);
            Frames(5);
            Assert.Equal(0.4f, Tint(image), 3);

            Pointer.PointerUp(X(0), Y(0));
            Frames(7);
            // The pointer is still over the button after the release, so the tint returns to the
            // highlighted 0.8; only moving 300 away brings back 1.
            Assert.Equal(0.8f, Tint(image), 3);
            HoverAt(X(300), Y(0));
            Frames(6);
            Assert.Equal(1f, Tint(image), 3);
        }
        finally
        {
            Time.timeScale = saved;
        }
    }

    [Fact]
    public void ASpriteSwapShowsTheStatesSpritesOverTheImagesOwn()
    {
        var button = Widget<Button>("Button", 0, 0, 100, 50);
        var image = button.GetComponent<Image>();
        image.sprite = PlainSprite("normal");
        button.targetGraphic = image;
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState
        {
            highlightedSprite = PlainSprite("over"),
            pressedSprite = PlainSprite("down"),
            disabledSprite = PlainSprite("off"),
        };
        Frames();
        // With no state sprite in force overrideSprite gives the image's own sprite, hence
        // "normal" as the first entry.
        var shown = new List<string> { image.overrideSprite.name };
        HoverAt(X(0), Y(0));
        shown.Add(image.overrideSprite.name);
        Pointer.PointerDown(X(0), Y(0));
        Frames();
        shown.Add(image.overrideSprite.name);
        Pointer.PointerUp(X(0), Y(0));
        Frames();
        shown.Add(image.overrideSprite.name);
        // Both switches are read back without a frame between, so they must act at once. Turning
        // the component off drops the state's sprite and uncovers the image's own.
        button.interactable = false;
        shown.Add(image.overrideSprite.name);
        button.enabled = false;
        shown.Add(image.overrideSprite.name);

        Assert.Equal(new[] { "normal", "over", "down", "over", "off", "normal" }, shown);
    }

    /// <summary>
    /// The button is usable only if its own switch and the group's are both on; either one off
    /// blocks the click and shows the disabled tint.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void OnlyAnInteractableButtonUnderInteractableGroupsClicks(bool own, bool group, bool clicks)
    {
        RectTransform panel = Node("Panel", 0, 0, 400, 400, record: false);
        CanvasGroup canvasGroup = panel.sceneObject.AddComponent<CanvasGroup>();
        Button button = TintedButton(out Image image);
        // The button must sit below the panel for its CanvasGroup to apply. Both are centred, so
        // it stays under the pointer position used below.
        button.transform.SetParent(panel, false);
        int count = 0;
        button.onClick.AddListener(() => count++);
        button.interactable = own;
        canvasGroup.interactable = group;
        Frames();

        Pointer.Click(X(0), Y(0));
        Frames(8);

        Assert.Equal(clicks ? 1 : 0, count);
        Assert.Equal(clicks, button.IsInteractable());
        if (!clicks) Assert.Equal(0.2f, Tint(image), 3);

        // Both switches on again: the button takes clicks and leaves the disabled tint.
        button.interactable = true;
        canvasGroup.interactable = true;
        HoverAt(X(300), Y(300));
        Frames(8);
        Pointer.Click(X(0), Y(0));
        Frames(2);
        // The first click counted only in the case that allowed it, so this second one brings the
        // total to 2 or 1.
        Assert.Equal(clicks ? 2 : 1, count);
        Assert.NotEqual(0.2f, Tint(image), 3);
    }

    [Theory]
    [InlineData(Navigation.Mode.None, false)]
    [InlineData(Navigation.Mode.Automatic, true)]
    public void WithNavigationOffAPressLeavesTheSelectionAlone(Navigation.Mode mode, bool selects)
    {
        Button button = TintedButton(out _);
        button.navigation = new Navigation { mode = mode };
        Frames();
        Pointer.Click(X(0), Y(0));
        Frames(2);

        Assert.Equal(selects, ReferenceEquals(Events.currentSelectedObject, button.sceneObject));
        // A newly constructed Button has mode None, so selecting by a press needs the mode set
        // explicitly, as above.
        Assert.Equal(Navigation.Mode.None, new Button().navigation.mode);
    }

    [Fact]
    public void SubmittingTheSelectedButtonClicksIt()
    {
        Button button = TintedButton(out _);
        int count = 0;
        button.onClick.AddListener(() => count++);
        Frames();
        // Select makes the button the current selection without a press, and the submit key goes
        // to that selection. Holding the key for a frame and letting go must give one click, not
        // two.
        button.Select();
        Host.Input.Key(KeyCode.Return, true);
        Frames();
        Host.Input.Key(KeyCode.Return, false);
        Frames();
        Assert.Equal(1, count);
    }
}
