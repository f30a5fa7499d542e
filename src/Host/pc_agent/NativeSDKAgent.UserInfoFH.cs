namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>The player handed over by the FH launcher ("--" arguments); every field stays null until an argument sets it.</summary>
    public class UserInfoFH
    {
        public string parameters;
    }
}
