using System.Globalization;
using Quorvane.Engine;

/// <summary>An effect a skill action spawns, written as an element of a Lua table.</summary>
public class SkillEffectData
{
    public static string skillEffectPath = "Effect\\Prefab\\Role\\";

    public string effectName;
    public int playType;
    public string path;
    public string localPosition;
    public int removeType;
    public int delay;
    public int effIndex;
    public Vector3 localPositionVector3;
    public float duration = -1f;

    /// <summary>
    /// Parses "x,y,z" in <paramref name="localPosition"/> with the running system's culture; text
    /// that does not hold three numbers fails with an exception to the caller.
    /// </summary>
    public SkillEffectData(string effectName, int playType, string path, string localPosition, int removeType, int delay)
    {
        this.effectName = effectName;
        this.playType = playType;
        this.path = path;
        this.localPosition = localPosition;
        this.removeType = removeType;
        this.delay = delay;
        string[] parts = localPosition.Split(',');
        if (parts.Length < 3) throw new FormatException("SkillEffectData: \"" + localPosition + "\" does not hold three comma-separated numbers");
        localPositionVector3 = new Vector3(
            float.Parse(parts[0], CultureInfo.CurrentCulture),
            float.Parse(parts[1], CultureInfo.CurrentCulture),
            float.Parse(parts[2], CultureInfo.CurrentCulture));
    }

    public override string ToString() =>
        "{" + "effectName = \"" + effectName + "\"," + "playType = " + Int(playType) + "," + "path = \"" + path + "\"," +
        "localPosition = {" + localPosition + "}," + "removeType = " + Int(removeType) + "," + "delay = " + Int(delay) + "},";

    internal static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}
