namespace QV.Core
{
    /// <summary>A content-network answer record; nothing uses it.</summary>
    [Serializable]
    public class HttpRspCdnInfo
    {
        public string state;
        public string info;
        public string url;
    }
}
