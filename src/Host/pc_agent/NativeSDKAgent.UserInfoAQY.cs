namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>The player handed over by the iQiyi launcher (one "&"-joined argument); every field stays null until an argument sets it.</summary>
    public class UserInfoAQY
    {
        public string user_id;
        public string game_id;
        public string agent;
        public string time;
        public string server_id;
        public string sign;
    }
}
