namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>The player handed over by Xunlei launcher; every field stays null until an argument sets it.</summary>
    public class UserInfoXL
    {
        public string userId;
        public string authKey;
        public string ext;
        public string xlData;
        public string extinfo;
    }
}
