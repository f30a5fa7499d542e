namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>A QQ hall message; nothing uses it in this build.</summary>
    public class MesInfoQQ
    {
        public string actionid;
        public string opuid;
    }
}
