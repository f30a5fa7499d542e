namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>A 360 report; nothing uses it in this build.</summary>
    public class PC360ReportInfo
    {
        public string sinterface;
        public string sid;
        public string oldsid;
        public string parner_uid;
        public string role_id;
        public string rolename;
        public string level;
    }
}
