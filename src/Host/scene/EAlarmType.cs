/// <summary>The shape of a skill's ground warning.</summary>
public enum EAlarmType
{
    square = 0,
    fan = 1,
    circle = 2,
    nune = 3,
}
