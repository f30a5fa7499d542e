/// <summary>Which way a UI clip plays.</summary>
public enum UIAnimPlayDirection
{
    Forward = 1,
    Reverse = -1,
}
