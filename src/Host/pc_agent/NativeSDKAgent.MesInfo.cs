namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>A logout request of the scripts, read from JSON by the logout routine.</summary>
    public class MesInfo
    {
        public string userId;
        public string serverId;
        public string infoType;
    }
}
