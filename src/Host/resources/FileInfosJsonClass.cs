using Quorvane.Engine.Assets;

namespace QV.Core
{
    /// <summary>A whole manifest ("package_info.txt" in the package, "server_info.txt" on the content network).</summary>
    [Serializable]
    public class FileInfosJsonClass
    {
        public string version;
        public PackageSetting settings;
        public List<FileInfoData_WebGL> infoList;
        public List<FileOpLevelInfo> opLvlList;
        public List<FileInfoData_WebGL> opInfoList;
        public string encryptTime;

        /// <summary>
        /// Reads a manifest text. Missing fields keep their defaults, unknown fields are ignored, null entries
        /// of the lists are dropped. Malformed text gives false and a readable reason.
        /// </summary>
        public static bool TryParse(string json, out FileInfosJsonClass manifest, out string error)
        {
            manifest = null;
            error = null;
            if (string.IsNullOrWhiteSpace(json))
            {
                error = "empty manifest text";
                return false;
            }
            try
            {
                manifest = JsonFields.FromJson<FileInfosJsonClass>(json);
            }
            catch (ArgumentException e)
            {
                error = "malformed manifest: " + e.Message;
                return false;
            }
            if (manifest == null)
            {
                error = "the manifest is not a JSON object";
                return false;
            }
            manifest.infoList?.RemoveAll(record => record == null);
            manifest.opInfoList?.RemoveAll(record => record == null);
            manifest.opLvlList?.RemoveAll(record => record == null);
            return true;
        }
    }
}
