/*
 * Combines fixed folder names and extensions into relative and absolute paths.
 */
namespace QV.Core
{
    /// <summary>Folder names of the editor build layout; nothing in the client reads them.</summary>
    public static class AppConfig
    {
        public static string AppName = "FrameWork";
        public static string assetDir = "Assets";
        public static string resDir = "Res";
        public static string[] resDirs = { "Scenes", "Materials", "Shader", "Texture", "Prefab" };
        public static string[] resExts = { ".png", ".jpg", ".material", ".template", ".scene", ".shader" };
        public static string bundleExt = "bd";
        public static string abDirName = "AssetBundles";
        /// <summary>
        /// Joined once at type initialization, giving "Assets/.."; assetDir must stay declared
        /// above it, and later changes to assetDir do not reach it.
        /// </summary>
        public static string abRootDir = assetDir + "/..";

        /// <summary>
        /// Rebuilt on each read, so it follows a changed AppName.
        /// </summary>
        public static string FrameWorkPath => Quorvane.Engine.Application.dataPath + "/" + AppName;
    }
}
