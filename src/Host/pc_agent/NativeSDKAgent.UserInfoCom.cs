namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>The player handed over by the common launcher (one "&"-joined argument); every field stays null until an argument sets it.</summary>
    public class UserInfoCom
    {
        public string uid;
        public string platform;
        public string gkey;
        public string skey;
        public string time;
        public string is_adult;
        public string back_url;
        public string type;
        public string sign;
    }
}
