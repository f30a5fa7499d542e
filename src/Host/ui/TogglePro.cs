using Quorvane.Engine;
using Quorvane.Engine.UI;

/// <summary>
/// An on/off toggle on the button: every click flips <see cref="isOn"/>, shows the pressed look when
/// on and the normal look when off (or switches between the main image and <see cref="pressImage"/>)
/// and reports the new value through <see cref="valueChange"/>. Main thread.
/// </summary>
public class TogglePro : ButtonPro
{
    public bool isOn;

    /// <summary>A plain image shown as the on-face instead of a sprite swap.</summary>
    public Image pressImage;

    /// <summary>The scripts' callback of a change, with the new value.</summary>
    public Action<bool> valueChange;

    /// <summary>The value before the last click (0 off, 1 on).</summary>
    public ButtonState lastState;

    /// <summary>Sets the button up without adopting a found image, and takes the look of <see cref="isOn"/>; runs whole every time.</summary>
    public override void init(bool isApply)
    {
        bool hadNoImage = !Alive(mainImage);
        base.init(false);
        if (hadNoImage)
        {
            mainImage = null;
        }
        isLookState = true;
        onClick = OnToggleClick;
        lastState = isOn ? ButtonState.Press : ButtonState.Normal;
        SetState(isOn ? ButtonState.Press : ButtonState.Normal);
    }

    private void OnToggleClick()
    {
        lastState = isOn ? ButtonState.Press : ButtonState.Normal;
        isOn = !isOn;
        SetState(isOn ? ButtonState.Press : ButtonState.Normal);
        valueChange?.Invoke(isOn);
    }

    /// <summary>Undoes the last click without reporting it.</summary>
    public void ToLastState()
    {
        SetState(lastState);
        if (lastState is ButtonState.Normal or ButtonState.Press)
        {
            isOn = lastState == ButtonState.Press;
        }
    }

    /// <summary>Shows a state; pressed turns the toggle on and normal turns it off. <see cref="ButtonPro.buttonState"/> is left alone.</summary>
    protected override void SetState(ButtonState state)
    {
        bool hasPressImage = Alive(pressImage);
        if (hasPressImage && state is ButtonState.Press or ButtonState.Normal)
        {
            bool on = state == ButtonState.Press;
            if (Alive(mainImage) && !ReferenceEquals(mainImage, pressImage))
            {
                mainImage.sceneObject.SetActive(!on);
            }
            pressImage.sceneObject.SetActive(on);
        }
        ShowSwitchLook(state, !hasPressImage);
        if (state == ButtonState.Press)
        {
            isOn = true;
        }
        else if (state == ButtonState.Normal)
        {
            isOn = false;
        }
        ApplyAutoIconSize();
    }

    protected override void OnDestroy()
    {
        valueChange = null;
        base.OnDestroy();
    }
}
