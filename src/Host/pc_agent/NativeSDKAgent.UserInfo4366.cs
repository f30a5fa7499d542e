namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>The player handed over by the 4366 launcher ("--" arguments); every field stays null until an argument sets it.</summary>
    public class UserInfo4366
    {
        public string access_token;
        public string port;
        public string game_id;
        public string server_id;
        public string user_id;
        public string client;
        public string ext;
    }
}
