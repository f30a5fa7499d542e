namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>The player handed over by the YY launcher; every field stays null until an argument sets it.</summary>
    public class UserInfoYY
    {
        public string url;
    }
}
