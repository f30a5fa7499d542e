/// <summary>A camera animation a skill action runs, written as an element of a Lua table.</summary>
public class SkillCameraAnimData
{
    public static string skillCameraAnimPath = "Camera\\Animation\\";

    public string cameraAnimName;
    public int delay;
    public int effIndex;

    public SkillCameraAnimData(string cameraAnimName, int delay)
    {
        this.cameraAnimName = cameraAnimName;
        this.delay = delay;
    }

    public override string ToString() =>
        "{" + "cameraAnimName = \"" + cameraAnimName + "\"," + "delay = " + SkillEffectData.Int(delay) + "},";
}
