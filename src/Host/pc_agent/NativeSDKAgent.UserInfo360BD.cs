namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>The player of the 360 game platform, read from the platform's game parameters.</summary>
    public class UserInfo360BD
    {
        public string qid;
        public string server_id;
        public string isAdult;
        public string time;

        /// <summary>"userInfo360BD: qid:…,server_id:…,isAdult:…,time:…"; an absent field adds nothing.</summary>
        public override string ToString() =>
            "userInfo360BD: qid:" + qid + ",server_id:" + server_id + ",isAdult:" + isAdult + ",time:" + time;
    }
}
