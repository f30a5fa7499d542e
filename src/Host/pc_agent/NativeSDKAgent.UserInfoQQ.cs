namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>The player handed over by the QQ game hall; every field stays null until an argument sets it.</summary>
    public class UserInfoQQ
    {
        public string id;
        public string key;
        public string pfkey;
        public string port;
    }
}
