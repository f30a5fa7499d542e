using System.Text;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Net;

namespace QV.Core
{
    /// <summary>
    /// File and folder operations for the scripts. Failures are written to the engine's error log and answered
    /// with null, an empty list or nothing.
    /// </summary>
    public class FileUtils
    {
        public FileUtils()
        {
        }

        /// <summary>The whole file, or null (logged) when it cannot be read.</summary>
        public static byte[] GetFileBytes(string path)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
            {
                Debug.LogError("FileUtils.GetFileBytes(string path) can't find file:" + path);
                return null;
            }
            try
            {
                return File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Debug.LogError("FileUtils.GetFileBytes(string path) can't read file:" + path + " " + e.Message);
                return null;
            }
        }

        /// <summary>The whole file as UTF-8 text, or null (logged) when it cannot be read.</summary>
        public static string GetFileText(string path)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
            {
                Debug.LogError("FileUtils.GetFileText(string path) can't find file:" + path);
                return null;
            }
            try
            {
                return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Debug.LogError("FileUtils.GetFileText(string path) can't read file:" + path + " " + e.Message);
                return null;
            }
        }

        /// <summary>The text of the text asset bundleName in the bundle file at path (the bundle stays open), or null (logged).</summary>
        public static string GetAssetBundleText(string path, string bundleName)
        {
            var bundle = string.IsNullOrEmpty(path) ? null : AssetBundle.LoadFromFile(path);
            if (bundle == null)
            {
                Debug.LogError("FileUtils.GetAssetBundleText(string path) can't find file:" + path);
                return null;
            }
            var asset = bundleName == null ? null : bundle.LoadAsset<TextAsset>(bundleName);
            if (asset == null)
            {
                Debug.LogError("FileUtils.GetAssetBundleText(string path) can't find bundle:" + path + " bundleName:" + bundleName);
                return null;
            }
            return asset.text;
        }

        /// <summary>Files of the folder matching the pattern, this folder only; empty when the folder cannot be listed.</summary>
        public static string[] GetFiles(string path, string searchPattern) =>
            List(() => Directory.GetFiles(path, searchPattern, SearchOption.TopDirectoryOnly), "GetFiles", path) ?? Array.Empty<string>();

        /// <summary>Sub-folders matching the pattern; 0 this folder only, 1 all levels.</summary>
        public static string[] GetDirectories(string path, string searchPattern, SearchOption searchOption) =>
            List(() => Directory.GetDirectories(path, searchPattern, searchOption), "GetDirectories", path) ?? Array.Empty<string>();

        /// <summary>Files matching the pattern at all levels below path.</summary>
        public static List<string> GetAllFiles(string path, string searchPattern)
        {
            var files = List(() => Directory.GetFiles(path, searchPattern, SearchOption.AllDirectories), "GetAllFiles", path);
            return files == null ? new List<string>() : new List<string>(files);
        }

        /// <summary>Files below path whose extension (from the last "." of the whole path) is one of the patterns' extensions.</summary>
        public static List<string> GetAllFilesMultipleSearchPattern(string path, string[] searchPatterns, SearchOption option)
        {
            ArgumentNullException.ThrowIfNull(searchPatterns, nameof(searchPatterns));
            var result = new List<string>();
            var wanted = new HashSet<string>(StringComparer.Ordinal);
            foreach (var pattern in searchPatterns)
            {
                if (!string.IsNullOrEmpty(pattern))
                {
                    wanted.Add(pattern.Substring(1));
                }
            }
            if (string.IsNullOrEmpty(path) || !Directory.Exists(path))
            {
                Debug.LogError("文件夹不存在:" + path);
                return result;
            }
            var files = List(() => Directory.GetFiles(path, "*", option), "GetAllFilesMultipleSearchPattern", path);
            if (files == null)
            {
                return result;
            }
            foreach (var file in files)
            {
                var dot = file.LastIndexOf('.');
                if (dot >= 0 && wanted.Contains(file.Substring(dot)))
                {
                    result.Add(file);
                }
            }
            return result;
        }

        /// <summary>For each folder (application data path + entry), the files matching each pattern in turn.</summary>
        public static List<string> GetAllFilesMultipleSearchPatterns(string[] assetPaths, string[] searchPatterns, SearchOption option)
        {
            ArgumentNullException.ThrowIfNull(assetPaths, nameof(assetPaths));
            ArgumentNullException.ThrowIfNull(searchPatterns, nameof(searchPatterns));
            var result = new List<string>();
            foreach (var entry in assetPaths)
            {
                var folder = Application.dataPath + entry;
                if (!Directory.Exists(folder))
                {
                    Debug.LogError("文件夹不存在:" + folder);
                    continue;
                }
                foreach (var pattern in searchPatterns)
                {
                    var files = List(() => Directory.GetFiles(folder, pattern, option), "GetAllFilesMultipleSearchPatterns", folder);
                    if (files != null)
                    {
                        result.AddRange(files);
                    }
                }
            }
            return result;
        }

        public static string GetFileName(string path) => Path.GetFileName(path);

        public static string GetFileNameWithoutExtension(string path) => Path.GetFileNameWithoutExtension(path);

        /// <summary>The persistent copy of a resource when it exists, else the streaming-assets one.</summary>
        public static string GetFileRealPath(string path)
        {
            ArgumentNullException.ThrowIfNull(path, nameof(path));
            var p = Normalise(path);
            var persistent = Application.persistentDataPath + "/" + AppConst.BuildResourcesDir + p;
            return File.Exists(persistent) ? persistent : Application.streamingAssetsPath + "/" + AppConst.BuildResourcesDir + p;
        }

        /// <summary>The first existing copy (persistent, then streaming assets), or null.</summary>
        public static string TryGetFileRealPath(string path)
        {
            if (string.IsNullOrEmpty(path))
            {
                return null;
            }
            var p = Normalise(path);
            var persistent = Application.persistentDataPath + "/" + AppConst.BuildResourcesDir + p;
            if (File.Exists(persistent))
            {
                return persistent;
            }
            var streaming = Application.streamingAssetsPath + "/" + AppConst.BuildResourcesDir + p;
            return File.Exists(LocalUrl.Resolve(streaming) ?? streaming) ? streaming : null;
        }

        /// <summary>The content-network address of a hot-update file, lower-cased whole.</summary>
        public static string GetCDNPath(string path)
        {
            ArgumentNullException.ThrowIfNull(path, nameof(path));
            return (PathManager.CDNUrl + "/" + Config.targetVersion + "/hot/res/" + path.Replace(" ", string.Empty)).ToLowerInvariant();
        }

        /// <summary>
        /// Stores the bytes of a finished, successful web request as persistent folder + "/res/" + fileName; an
        /// existing file is never replaced. The folder must exist. Anything else is logged as "SaveWebAB fail ! :" + fileName.
        /// </summary>
        public static void SaveWebAB(WebRequest request, string fileName)
        {
            var root = Application.persistentDataPath + "/res";
            var target = CachePathGuard.Resolve(root, fileName, out var reason);
            if (target == null)
            {
                Debug.LogError("SaveWebAB fail ! :" + fileName + " (" + reason + ")");
                return;
            }
            if (File.Exists(target))
            {
                return;
            }
            // Only a request that ended well has the file's bytes: an error page must not land in the cache folder.
            var data = request != null && request.isDone && request.result == WebRequestResult.Success ? request.downloadHandler?.data : null;
            if (data == null || !Directory.Exists(Path.GetDirectoryName(target)))
            {
                Debug.LogError("SaveWebAB fail ! :" + fileName);
                return;
            }
            try
            {
                AtomicFile.WriteAllBytes(target, data, root + "/" + CachePathGuard.WritingFolderName);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Debug.LogError("SaveWebAB fail ! :" + fileName + " " + e.Message);
            }
        }

        /// <summary>
        /// Copies a folder, skipping entries whose name ends in ".manifest", overwriting files. A target that is
        /// the source or lies inside it is refused (the copy would feed itself without end); failures are logged.
        /// </summary>
        public static void CopyDirectory(string sourcePath, string targetPath)
        {
            if (string.IsNullOrEmpty(sourcePath) || !Directory.Exists(sourcePath))
            {
                return;
            }
            const string Operation = "FileUtils.CopyDirectory(string sourcePath, string targetPath) ";
            if (string.IsNullOrEmpty(targetPath))
            {
                Debug.LogError(Operation + "has no target for:" + sourcePath);
                return;
            }
            try
            {
                if (IsSameOrInside(sourcePath, targetPath))
                {
                    Debug.LogError(Operation + "refused: the target " + targetPath + " lies inside the source " + sourcePath);
                    return;
                }
                CopyTree(sourcePath, targetPath);
            }
            catch (Exception e) when (IsFileSystemFailure(e))
            {
                Debug.LogError(Operation + "failed from " + sourcePath + " to " + targetPath + ": " + e.Message);
            }
        }

        private static void CopyTree(string sourcePath, string targetPath)
        {
            Directory.CreateDirectory(targetPath);
            foreach (var entry in Directory.EnumerateFileSystemEntries(sourcePath))
            {
                var name = Path.GetFileName(entry);
                if (name.EndsWith(".manifest", StringComparison.Ordinal))
                {
                    continue;
                }
                var target = targetPath + "/" + name;
                if (Directory.Exists(entry))
                {
                    CopyTree(entry, target);
                }
                else
                {
                    File.Copy(entry, target, true);
                }
            }
        }

        private static bool IsSameOrInside(string folder, string path)
        {
            string outer = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            string inner = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            return inner.Length >= outer.Length
                && inner.StartsWith(outer, StringComparison.Ordinal)
                && (inner.Length == outer.Length || inner[outer.Length] == Path.DirectorySeparatorChar || outer.EndsWith(Path.DirectorySeparatorChar));
        }

        private static bool IsFileSystemFailure(Exception e) =>
            e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException;

        public static bool DirectoryExists(string path) => Directory.Exists(path);

        public static bool FileExists(string path) => File.Exists(path);

        /// <summary>Every backslash replaced by "/".</summary>
        public static string OrvexPathFormat(string path) => path?.Replace('\\', '/');

        /// <summary>Whether checkPath contains path.</summary>
        public static bool IsInPath(string checkPath, string path) =>
            checkPath != null && path != null && checkPath.Contains(path, StringComparison.Ordinal);

        /// <summary>Whether checkPath contains any of paths; false for none.</summary>
        public static bool IsInPaths(string checkPath, string[] paths)
        {
            if (paths == null)
            {
                return false;
            }
            foreach (var path in paths)
            {
                if (IsInPath(checkPath, path))
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>
        /// Deletes every file and sub-folder below path; the folder itself stays. What cannot be deleted is left
        /// and logged once for the whole call.
        /// </summary>
        public static void ForceDeleteDirectory(string path)
        {
            if (string.IsNullOrEmpty(path) || !Directory.Exists(path))
            {
                return;
            }
            int failed = 0;
            string first = null;
            void Try(Action delete)
            {
                try
                {
                    delete();
                }
                catch (Exception e) when (IsFileSystemFailure(e))
                {
                    failed++;
                    first ??= e.Message;
                }
            }
            string[] files = null, folders = null;
            Try(() => files = Directory.GetFiles(path, "*", SearchOption.AllDirectories));
            foreach (var file in files ?? Array.Empty<string>())
            {
                Try(() => File.Delete(file));
            }
            Try(() => folders = Directory.GetDirectories(path, "*", SearchOption.AllDirectories));
            foreach (var folder in folders ?? Array.Empty<string>())
            {
                if (Directory.Exists(folder))
                {
                    Try(() => Directory.Delete(folder, true));
                }
            }
            if (failed > 0)
            {
                Debug.LogError("FileUtils.ForceDeleteDirectory(string path) could not delete " + failed + " entries below:" + path + " " + first);
            }
        }

        /// <summary>Writes str as UTF-8 to application data path + "/" + name.</summary>
        public static void CreateFile(string name, string str) => CreateFile(Application.dataPath, name, str);

        /// <summary>Creates the folder when missing and writes info as UTF-8 text, replacing an existing file; failures are logged.</summary>
        public static void CreateFile(string path, string name, string info) =>
            Write(path, name, target => File.WriteAllText(target, info ?? string.Empty, new UTF8Encoding(false)));

        /// <summary>Creates the folder when missing and writes the bytes, replacing an existing file; failures are logged.</summary>
        public static void CreateFile(string path, string name, byte[] info) =>
            Write(path, name, target => File.WriteAllBytes(target, info ?? Array.Empty<byte>()));

        private static void Write(string path, string name, Action<string> write)
        {
            if (path == null || name == null)
            {
                Debug.LogError("FileUtils.CreateFile(string path, string name, info) has no " + (path == null ? "path" : "name"));
                return;
            }
            var target = path + "/" + name;
            try
            {
                Directory.CreateDirectory(path);
                Debug.Log(target);
                if (File.Exists(target))
                {
                    File.Delete(target);
                }
                write(target);
            }
            catch (Exception e) when (IsFileSystemFailure(e))
            {
                Debug.LogError("FileUtils.CreateFile(string path, string name, info) can't write file:" + target + " " + e.Message);
            }
        }

        private static string Normalise(string path) => path.Replace(" ", string.Empty).ToLowerInvariant();

        private static string[] List(Func<string[]> list, string operation, string path)
        {
            try
            {
                return list();
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException)
            {
                Debug.LogError("FileUtils." + operation + " can't list folder:" + path + " " + e.Message);
                return null;
            }
        }
    }
}
