namespace QV.Core
{
    /// <summary>Writes a downloaded file under the cache folder.</summary>
    public static class SaveTool
    {
        /// <summary>
        /// Writes bytes to the cache folder + inputurl, replacing an existing file. A name that would leave the
        /// cache folder is refused with a logged error. bHotDown has no effect.
        /// </summary>
        public static void WriteFileToLocal(byte[] bytes, string inputurl, bool bHotDown)
        {
            ArgumentNullException.ThrowIfNull(bytes, nameof(bytes));
            var root = PathManager.BaseInfoPath;
            var target = CachePathGuard.Resolve(root, inputurl, out var reason);
            if (target == null)
            {
                CustomDebug.LogError("[资源] SaveTool 拒绝写入 " + inputurl + ": " + reason);
                return;
            }
            AtomicFile.WriteAllBytes(target, bytes, root + CachePathGuard.WritingFolderName);
        }
    }
}
