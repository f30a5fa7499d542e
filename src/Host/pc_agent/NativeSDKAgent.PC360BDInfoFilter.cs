namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>A 360 text-filter request; nothing uses it in this build.</summary>
    public class PC360BDInfoFilter
    {
        public string name;
        public string type;
        public string toqid;
        public string toname;
        public string roleid;
        public string content;
    }
}
