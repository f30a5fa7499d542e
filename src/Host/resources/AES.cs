using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace QV.Core
{
    /// <summary>
    /// The package encoding flags that the loaders read (bundle byte offset, version keys, name hashing through
    /// <see cref="Md5"/>), their analysis from the two manifests' settings, and the AES-128-CBC decryption of
    /// script and text files. The key, key prefix and initialisation vector are installation settings and are
    /// never logged. Main thread only.
    /// </summary>
    public static class AES
    {
        private static readonly byte[] emptyBytes = Array.Empty<byte>();
        private static string password;

        public static EncodeServerRes ServerRes { get; set; } = EncodeServerRes.Local;
        public static EncodePlatType PlatType { get; set; } = EncodePlatType.Local;

        /// <summary>Script and text files are decrypted after loading.</summary>
        public static bool NeedAES { get; set; } = true;

        /// <summary>The package's own files are named with the package version key.</summary>
        public static bool IsVestPackage { get; set; }

        /// <summary>Two-digit version key of the in-package files ("" for none).</summary>
        public static string PackageVersionKey { get; set; } = string.Empty;

        /// <summary>Two-digit version key of the files on the content network and in the download cache.</summary>
        public static string ServerVersionKey { get; set; } = string.Empty;

        public static EncodeCodeType EncodeCode { get; set; } = EncodeCodeType.None;

        /// <summary>Length in characters of the key text of the last decryption (the stored key's until one runs).</summary>
        public static ulong PasswordLen => (ulong)(password ?? passwordkey).Length;

        /// <summary>The stored 16-character key.</summary>
        internal static string passwordkey => HostSettings.Current.AesKey;

        /// <summary>The stored 14-character key prefix joined with a version key.</summary>
        internal static string passwordkey_key => HostSettings.Current.AesKeyPrefix;

        /// <summary>The initialisation vector.</summary>
        internal static byte[] _key1 => Convert.FromHexString(HostSettings.Current.AesIvHex);

        /// <summary>Derives the flags from <see cref="Config.packageSetting"/> and <see cref="Config.serverSetting"/>.</summary>
        public static void AnalyseSecondLine()
        {
            var p = Config.packageSetting;
            var s = Config.serverSetting;
            if (p == null)
            {
                // Without an in-package manifest there is nothing to derive; the reset flags stand.
                CustomDebug.LogError("AnalyseSecondLine: 包内设置为空");
                return;
            }
            PlatType = p.platform == 4 ? EncodePlatType.Web : p.platform == 3 ? EncodePlatType.LocalWeb : EncodePlatType.Local;
            switch (p.encode)
            {
                case 2:
                    Md5.NeedMD5 = false;
                    EncodeCode = EncodeCodeType.None;
                    break;
                case 1:
                    Md5.NeedMD5 = true;
                    EncodeCode = EncodeCodeType.Offset;
                    break;
                default:
                    Md5.NeedMD5 = true;
                    EncodeCode = EncodeCodeType.None;
                    break;
            }
            NeedAES = false;
            if (p.serverRes != 0)
            {
                ServerRes = EncodeServerRes.Server;
            }
            if (p.versionKey < 0)
            {
                IsVestPackage = false;
            }
            else
            {
                IsVestPackage = true;
                PackageVersionKey = VersionKeyText(p.versionKey);
            }
            if (s == null)
            {
                // An empty server manifest: the files keep the server version key they had.
                CustomDebug.LogWarning("AnalyseSecondLine: 服务器设置为空，服务器版本号不变");
                return;
            }
            if (s.versionKey >= 0)
            {
                ServerVersionKey = VersionKeyText(s.versionKey);
            }
        }

        /// <summary>
        /// Decrypts a script or text file (AES-128-CBC, PKCS#7) with the stored key or the prefix joined with
        /// versionKey. Unchanged input when decryption is off; the shared empty array for empty input.
        /// A wrong length, bad padding or a key text that is not 16 bytes raises <see cref="CryptographicException"/>.
        /// </summary>
        public static byte[] AESDecrypt(byte[] encryptedData, string versionKey)
        {
            if (!NeedAES)
            {
                return encryptedData;
            }
            if (encryptedData == null || encryptedData.Length == 0)
            {
                return emptyBytes;
            }
            var keyText = string.IsNullOrEmpty(versionKey) || versionKey == "00" ? passwordkey : passwordkey_key + versionKey;
            password = keyText;
            return DecryptCbc(encryptedData, Encoding.UTF8.GetBytes(keyText), _key1);
        }

        /// <summary>Every byte XORed in place with the first byte of the initialisation vector; the same array is returned.</summary>
        public static byte[] LuaXOR(byte[] inputData)
        {
            ArgumentNullException.ThrowIfNull(inputData, nameof(inputData));
            var mask = _key1[0];
            for (var i = 0; i < inputData.Length; i++)
            {
                inputData[i] ^= mask;
            }
            return inputData;
        }

        /// <summary>Decrypts Base64 data with a Base64 key and initialisation vector; the plaintext as UTF-8 text.</summary>
        public static string AES128CBCDecryptData(string encryptedData, string key, string iv)
        {
            ArgumentNullException.ThrowIfNull(encryptedData, nameof(encryptedData));
            ArgumentNullException.ThrowIfNull(key, nameof(key));
            ArgumentNullException.ThrowIfNull(iv, nameof(iv));
            var plain = DecryptCbc(Convert.FromBase64String(encryptedData), Convert.FromBase64String(key), Convert.FromBase64String(iv));
            return Encoding.UTF8.GetString(plain);
        }

        internal static string VersionKeyText(int versionKey) => versionKey.ToString("00", CultureInfo.InvariantCulture);

        private static byte[] DecryptCbc(byte[] data, byte[] key, byte[] iv)
        {
            if (key.Length != 16)
            {
                throw new CryptographicException("AES-128 needs a 16-byte key");
            }
            if (iv.Length != 16)
            {
                throw new CryptographicException("AES-128-CBC needs a 16-byte initialisation vector");
            }
            using var aes = Aes.Create();
            aes.Key = key;
            return aes.DecryptCbc(data, iv, PaddingMode.PKCS7);
        }
    }
}
