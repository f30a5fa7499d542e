using Quorvane.Engine;
using Quorvane.Engine.UI;

/// <summary>
/// An on/off switch on the button whose knob slides to the right when on and to the left when off;
/// every click flips it and reports the new value through <see cref="valueChange"/>. Main thread.
/// </summary>
public class SliderBarPro : ButtonPro
{
    /// <summary>The knob's transform.</summary>
    public Transform slider;

    /// <summary>x: how far the knob stays from the edges; y: added to the knob's height once.</summary>
    public Vector2 offset;

    public bool isOn;

    /// <summary>The knob's distance from the centre when on (right) or off (left).</summary>
    public float targetPosX;

    /// <summary>The scripts' callback of a change, with the new value.</summary>
    public Action<bool> valueChange;

    private float m_baseY;
    private bool m_baseYTaken;

    public override void init(bool isApply)
    {
        base.init(false);
        isLookState = true;
        targetPosX = Width(transform) * 0.5f - Width(slider) * 0.5f - offset.x;
        onClick = OnSwitchClick;
        SetState(isOn ? ButtonState.Press : ButtonState.Normal);
    }

    private static float Width(Transform t) => t is RectTransform rt && Alive(rt) ? rt.rect.width : 0f;

    private void OnSwitchClick()
    {
        isOn = !isOn;
        SetState(isOn ? ButtonState.Press : ButtonState.Normal);
        valueChange?.Invoke(isOn);
    }

    /// <summary>Sets the switch to <paramref name="turnOn"/> through its click: the state applies and the change is reported, even when it was already so.</summary>
    public void SetValue(bool turnOn)
    {
        isOn = !turnOn;
        onClick?.Invoke();
    }

    /// <summary>Puts the knob at the state's side and shows the state's look; <see cref="ButtonPro.buttonState"/> is left alone.</summary>
    protected override void SetState(ButtonState state)
    {
        float x = 0f;
        if (state == ButtonState.Press)
        {
            x = targetPosX;
            isOn = true;
        }
        else if (state == ButtonState.Normal)
        {
            x = -targetPosX;
            isOn = false;
        }
        if (Alive(slider))
        {
            // The vertical offset applies once, to the knob's height when the switch was set up.
            if (!m_baseYTaken)
            {
                m_baseY = slider.localPosition.y;
                m_baseYTaken = true;
            }
            slider.localPosition = new Vector3(x, m_baseY + offset.y, 0f);
        }
        ShowSwitchLook(state, true);
        ApplyAutoIconSize();
    }

    protected override void OnDestroy()
    {
        valueChange = null;
        base.OnDestroy();
    }
}
