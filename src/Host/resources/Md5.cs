using System.Security.Cryptography;
using System.Text;

namespace QV.Core
{
    /// <summary>
    /// Lower-case hexadecimal MD5 digests: the digest names under which resource files are stored, the
    /// 16-digit half digests of file contents and the request signature of the publisher's services.
    /// The digest-name members share one builder and two caches: main thread only. The signature and the
    /// plain digests hold no shared state and may be called from any thread.
    /// </summary>
    public static class Md5
    {
        private static bool needMD5;

        /// <summary>The mix key appended to every name before hashing.</summary>
        public static string mixKey = "plumvor";

        /// <summary>The mixed text of the last digest-name computation.</summary>
        public static string mixFileNameKey = "plumvor";

        /// <summary>Web-platform flag, computed by the script-name variant while it is false.</summary>
        public static bool IsWebPlat;

        private static readonly StringBuilder md5stringBuilder = new StringBuilder(256);
        private static readonly Dictionary<string, string> md5NameCacheDict_16 = new Dictionary<string, string>(StringComparer.Ordinal);
        private static readonly Dictionary<string, string> md5NameCacheDict_32 = new Dictionary<string, string>(StringComparer.Ordinal);

        /// <summary>Resource file names are digest names; set by the package analysis, cleared before each resource check.</summary>
        public static bool NeedMD5
        {
            get => needMD5;
            set => needMD5 = value;
        }

        /// <summary>The constant appended to request parameter texts before hashing; an installation setting.</summary>
        internal static string httpResKey => HostSettings.Current.HttpResKey;

        /// <summary>Digest name of a whole name (folders and extension included): 16 or 32 digits, cached per mixed text.</summary>
        public static string GetMd5Name(string fileName, string VersionKey, bool isHalf)
        {
            ArgumentNullException.ThrowIfNull(fileName, nameof(fileName));
            var mixed = BuildMixedText(fileName, VersionKey);
            var cache = isHalf ? md5NameCacheDict_16 : md5NameCacheDict_32;
            if (cache.TryGetValue(mixed, out var answer))
            {
                return answer;
            }
            var full = Digest32(mixed);
            answer = isHalf ? full.Substring(0, 16) : full;
            cache[mixed] = answer;
            return answer;
        }

        /// <summary>The 32-digit digest name of a whole name.</summary>
        public static string ChangeFileNameToMd5(string name, string VersionKey) => GetMd5Name(name, VersionKey, false);

        /// <summary>
        /// Bundle digest name, with the folder and extension of <paramref name="path"/> when one is given, and the
        /// digest that the server manifest records for it (null when the server manifest lacks it).
        /// </summary>
        public static string ChangeFileNameToMd5(string fileName, out string md5Name, out string fileInfoMD5, string VersionKey, string path = null)
        {
            ArgumentNullException.ThrowIfNull(fileName, nameof(fileName));
            md5Name = fileName;
            fileInfoMD5 = string.Empty;
            if (NeedMD5)
            {
                var digits = Digest32(BuildMixedText(fileName, VersionKey));
                if (!string.IsNullOrEmpty(path))
                {
                    var normalised = path.Replace('\\', '/');
                    md5Name = FolderOf(normalised) + "/" + digits + ExtensionOf(normalised);
                }
                else
                {
                    md5Name = digits;
                }
            }
            else if (!string.IsNullOrEmpty(path))
            {
                md5Name = path;
            }
            fileInfoMD5 = LoadResPolicy.GetPairFileInfoMd5(md5Name, EPairType.FromServer);
            return md5Name;
        }

        /// <summary>
        /// Stored name of a script or text file: with name hashing, the digest of the name (for scripts kept under
        /// their folder), "_" and the server manifest's content digest; the kind's extension when asked.
        /// </summary>
        public static string ChangeFileNameToMd5(string name, string VersionKey, ResExtType extType, bool withExtName)
        {
            ArgumentNullException.ThrowIfNull(name, nameof(name));
            var sb = md5stringBuilder;
            sb.Clear();
            if (!NeedMD5)
            {
                sb.Append(name);
            }
            else
            {
                if (!IsWebPlat)
                {
                    IsWebPlat = Config.PlatForm == "web";
                }
                var normalised = name.Replace('\\', '/');
                var byFolder = extType == ResExtType.Lua && !IsWebPlat;
                var hashed = byFolder ? Path.GetFileNameWithoutExtension(FileNameOf(normalised)) : normalised;
                var digits = Digest32(BuildMixedText(hashed, VersionKey)).Substring(0, 16);
                sb.Clear();
                if (byFolder)
                {
                    sb.Append(FolderOf(normalised)).Append('/');
                }
                sb.Append(digits);
                var lookup = sb.ToString();
                var record = LoadResPolicy.m_FromServerPair?.FindFileInfoData(lookup);
                if (record != null)
                {
                    sb.Append('_').Append(record.MD5);
                }
                else
                {
                    CustomDebug.LogError("找不到" + lookup);
                }
            }
            if (withExtName)
            {
                return PathManager.GetPathByType(sb, extType);
            }
            return sb.ToString();
        }

        /// <summary>Request signature: 32 lower-case digits of the MD5 of name followed by the signing constant.</summary>
        public static string GetResInfoMd5(string name)
        {
            ArgumentNullException.ThrowIfNull(name, nameof(name));
            return Digest32(name + httpResKey);
        }

        /// <summary>32 lower-case hexadecimal digits of the MD5 of the UTF-8 bytes of str.</summary>
        public static string GetStringMD5(string str)
        {
            ArgumentNullException.ThrowIfNull(str, nameof(str));
            return Digest32(str);
        }

        /// <summary>Lower-case hex of all bytes, or of the first length / 2 bytes when isHalf; empty for null.</summary>
        public static string ByteArray2HexString(byte[] value, bool isHalf)
        {
            if (value == null)
            {
                return string.Empty;
            }
            var length = isHalf ? value.Length / 2 : value.Length;
            return Convert.ToHexStringLower(value, 0, length);
        }

        /// <summary>The 16-digit file digest of a content: the first 8 bytes of its MD5.</summary>
        public static string FileDigest(ReadOnlySpan<byte> content)
        {
            Span<byte> hash = stackalloc byte[16];
            MD5.HashData(content, hash);
            return Convert.ToHexStringLower(hash.Slice(0, 8));
        }

        /// <summary>The 16-digit file digest of a stream's remaining content.</summary>
        public static string FileDigest(Stream content)
        {
            ArgumentNullException.ThrowIfNull(content, nameof(content));
            var hash = MD5.HashData(content);
            return Convert.ToHexStringLower(hash, 0, 8);
        }

        /// <summary>Replaces every oldChar in the builder by replaceChar, in place.</summary>
        public static void ReplaceStr(StringBuilder str, char oldChar, char replaceChar)
        {
            ArgumentNullException.ThrowIfNull(str, nameof(str));
            str.Replace(oldChar, replaceChar);
        }

        /// <summary>Name, mix key and version key (left out when empty or "00"); stored in <see cref="mixFileNameKey"/>.</summary>
        internal static string BuildMixedText(string name, string versionKey)
        {
            var sb = md5stringBuilder;
            sb.Clear();
            sb.Append(name).Append(mixKey);
            if (!string.IsNullOrEmpty(versionKey) && versionKey != "00")
            {
                sb.Append(versionKey);
            }
            var mixed = sb.ToString();
            mixFileNameKey = mixed;
            return mixed;
        }

        internal static string Digest32(string text)
        {
            var byteCount = Encoding.UTF8.GetByteCount(text);
            var buffer = byteCount <= 512 ? stackalloc byte[byteCount] : new byte[byteCount];
            Encoding.UTF8.GetBytes(text, buffer);
            Span<byte> hash = stackalloc byte[16];
            MD5.HashData(buffer, hash);
            return Convert.ToHexStringLower(hash);
        }

        private static string FolderOf(string normalised)
        {
            var slash = normalised.LastIndexOf('/');
            return slash < 0 ? string.Empty : normalised.Substring(0, slash);
        }

        private static string FileNameOf(string normalised)
        {
            var slash = normalised.LastIndexOf('/');
            return slash < 0 ? normalised : normalised.Substring(slash + 1);
        }

        private static string ExtensionOf(string normalised)
        {
            var file = FileNameOf(normalised);
            var dot = file.LastIndexOf('.');
            return dot < 0 ? string.Empty : file.Substring(dot);
        }
    }
}
