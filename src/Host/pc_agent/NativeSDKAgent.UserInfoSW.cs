namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>The player handed over by the "sw" launcher; every field stays null until an argument sets it.</summary>
    public class UserInfoSW
    {
        public string sw_code;
        public string sw_tag;
    }
}
