/*
 * Holds one skill action and writes it as a Lua table entry. The constructor only stores its
 * arguments; ToString does the work, writing the three names itself and passing both arrays to
 * List, which relies on each element's own ToString.
 */
using System.Text;

/// <summary>One skill action of the skill editor: the controller and animation a model plays, its effects and camera animations, as Lua table text.</summary>
public class SkillActionData
{
    public string actionName;
    public string controllName;
    public string animationName;
    public SkillEffectData[] playEffects;
    public SkillCameraAnimData[] playCameraAnim;

    /// <summary>
    /// The arrays are kept by reference, so a later change to their elements shows in the next
    /// ToString.
    /// </summary>
    public SkillActionData(string actionName, string controllName, string animationName, SkillEffectData[] playEffects,
        SkillCameraAnimData[] playCameraAnim)
    {
        this.actionName = actionName;
        this.controllName = controllName;
        this.animationName = animationName;
        this.playEffects = playEffects;
        this.playCameraAnim = playCameraAnim;
    }

    public override string ToString()
    {
        string nl = Environment.NewLine;
        var s = new StringBuilder();
        s.Append('{').Append(nl);
        s.Append("\t\t").Append("controllName = \"").Append(controllName).Append("\",").Append(nl);
        s.Append("\t\t").Append("actionName = \"").Append(actionName).Append("\",").Append(nl);
        s.Append("\t\t").Append("animationName = \"").Append(animationName).Append("\",").Append(nl);
        List(s, "playEffect", playEffects, nl);
        List(s, "playCameraAnim", playCameraAnim, nl);
        // The closing brace sits one tab in and ends with a comma, so the text fits as an element
        // of an enclosing table.
        s.Append("\t},");
        return s.ToString();
    }

    /// <summary>
    /// Null and empty arrays both give "name = nil,". Elements bring their own trailing comma, so
    /// none is added here.
    /// </summary>
    private static void List(StringBuilder s, string name, object[] items, string nl)
    {
        if (items != null && items.Length > 0)
        {
            s.Append("\t\t").Append(name).Append(" = ").Append(nl);
            s.Append("\t\t{").Append(nl);
            foreach (object item in items) s.Append("\t\t\t").Append(item).Append(nl);
            s.Append("\t\t}").Append(',').Append(nl);
        }
        else
        {
            s.Append("\t\t").Append(name).Append(" = nil").Append(',').Append(nl);
        }
    }
}
