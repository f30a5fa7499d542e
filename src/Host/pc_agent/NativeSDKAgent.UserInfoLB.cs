namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>The player handed over by the LB launcher ("--" arguments); every field stays null until an argument sets it.</summary>
    public class UserInfoLB
    {
        public string mcgame;
        public string mcmate;
        public string mcextra;
    }
}
