namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>The player handed over by the token launcher ("--" arguments); every field stays null until an argument sets it.</summary>
    public class UserInfo
    {
        public string token;
        public string source;
        public string fcext;
    }
}
