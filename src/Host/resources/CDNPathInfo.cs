namespace QV.Core
{
    /// <summary>A content-network path record of the publisher; declared with the manifest loader, read by nothing.</summary>
    [Serializable]
    public class CDNPathInfo
    {
        public string path;
        public string auto;
        public string debug;
        public string debug_user_list;
        public string debug_path;
    }
}
