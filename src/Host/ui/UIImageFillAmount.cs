using System.Globalization;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;

/// <summary>A cooldown display: empties an image's fill over the remaining time and shows the seconds left. Main thread.</summary>
public class UIImageFillAmount : ScriptBehaviour
{
    public Image fillImg;

    /// <summary>Shows the seconds left with one decimal; empty once the countdown ends.</summary>
    public LetrixText cdText;

    /// <summary>Seconds left.</summary>
    public float cdTime;

    public float totleTime = 1f;

    /// <summary>A countdown runs.</summary>
    public bool isCd;

    private bool enabledOnce;

    public void SetFillTime(float cTime, float tTime, bool cdStage)
    {
        cdTime = cTime;
        totleTime = tTime;
        isCd = cdStage;
    }

    protected override void OnEnable()
    {
        if (!enabledOnce)
        {
            enabledOnce = true;
            fillImg = GetComponent<Image>();
        }
    }

    protected override void Update()
    {
        if (!isCd)
        {
            return;
        }
        cdTime -= Time.deltaTime;
        float fill = Math.Max(cdTime / totleTime, 0f);
        if (Alive(fillImg))
        {
            fillImg.fillAmount = fill;
        }
        if (fill == 0f)
        {
            isCd = false;
            cdTime = 0f;
            if (Alive(cdText))
            {
                cdText.text = string.Empty;
            }
        }
        else if (Alive(cdText))
        {
            cdText.text = string.Format(CultureInfo.CurrentCulture, "{0:N1}", fill * totleTime);
        }
    }
}
