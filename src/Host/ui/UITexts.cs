using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;

/// <summary>
/// The two kinds of UI text a node may carry, the Letrix text and the engine's legacy text (and the
/// rich texts built on it), found, read and set alike for the members that take either. Both are
/// graphics, so their colour and enabling need nothing of this. Main thread.
/// </summary>
public static class UITexts
{
    /// <summary>The node's text of the preferred kind when it has one, else of the other kind; null without either (or without a node).</summary>
    public static Graphic On(SceneObject node, bool letrixFirst)
    {
        if (node == null) return null;
        return letrixFirst
            ? (Graphic)node.GetComponent<LetrixText>() ?? node.GetComponent<LegacyText>()
            : (Graphic)node.GetComponent<LegacyText>() ?? node.GetComponent<LetrixText>();
    }

    /// <summary>The text shown; null for no text component.</summary>
    public static string Get(Graphic text) => text switch
    {
        LetrixText letrix => letrix.text,
        LegacyText legacy => legacy.text,
        _ => null,
    };

    /// <summary>Shows <paramref name="value"/>; anything but a text is left alone.</summary>
    public static void Set(Graphic text, string value)
    {
        switch (text)
        {
            case LetrixText letrix:
                letrix.text = value;
                break;
            case LegacyText legacy:
                legacy.text = value;
                break;
        }
    }
}
