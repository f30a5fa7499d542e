namespace Quorvane.Engine.UI;

/// <summary>Vertical metrics of a face at one pixel size.</summary>
public readonly struct FontMetrics
{
    public FontMetrics(float ascent, float descent, float lineHeight)
    {
        Ascent = ascent;
        Descent = descent;
        LineHeight = lineHeight;
    }

    /// <summary>Pixels from the baseline up to the top of the line.</summary>
    public float Ascent { get; }

    /// <summary>Pixels from the baseline down to the bottom of the line (positive).</summary>
    public float Descent { get; }

    /// <summary>Distance between the baselines of two lines.</summary>
    public float LineHeight { get; }
}
