namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>A YY game event; nothing uses it in this build.</summary>
    public class MesInfoYY
    {
        public string game_event;
        public string account;
        public string dwservId;
        public string role_name;
        public string role_level;
    }
}
