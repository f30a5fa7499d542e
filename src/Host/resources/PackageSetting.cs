/*
 * Holds six integers that stay 0 until set and can be printed as one line of text.
 */
using System.Globalization;

namespace QV.Core
{
    /// <summary>The six settings a manifest carries ("settings" in its JSON).</summary>
    [Serializable]
    public class PackageSetting
    {
        public int location;
        public int platform;
        public int encode;
        public int resPolicy;
        public int serverRes;
        public int versionKey;

        /// <summary>
        /// Invariant culture keeps a negative number's sign the same under any system locale.
        /// </summary>
        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "(location:{0} plat:{1} encode:{2} policy:{3} server:{4} key:{5})",
            location, platform, encode, resPolicy, serverRes, versionKey);
    }
}
