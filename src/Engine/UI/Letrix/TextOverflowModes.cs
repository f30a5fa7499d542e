namespace Quorvane.Engine.UI.Letrix;

/// <summary>What a Letrix text does with lines that do not fit its rectangle.</summary>
public enum TextOverflowModes
{
    /// <summary>Every line is drawn, past the rectangle too.</summary>
    Overflow = 0,

    /// <summary>The last line that fits ends in an ellipsis ("…") where the text was cut.</summary>
    Ellipsis = 1,

    /// <summary>Lines below the rectangle are not drawn.</summary>
    Truncate = 2,
}
