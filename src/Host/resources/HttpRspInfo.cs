namespace QV.Core
{
    /// <summary>The version query's JSON answer; the query reads state, data and url.</summary>
    [Serializable]
    public class HttpRspInfo
    {
        public string state;
        public string info;
        public string data;
        public string url;
        public string opurl;
    }
}
