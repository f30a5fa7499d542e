using System.Threading;

namespace QV.Core
{
    /// <summary>
    /// Writes a file so that a crash at any moment leaves either the old file or the whole new one: the bytes
    /// go to a temporary file in a folder beside the target, are flushed to the disk and then renamed into place.
    /// </summary>
    public static class AtomicFile
    {
        private static long counter;

        /// <summary>Writes bytes to path through a temporary file in tempFolder (same file system as path).</summary>
        public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string tempFolder)
        {
            ArgumentException.ThrowIfNullOrEmpty(path, nameof(path));
            ArgumentException.ThrowIfNullOrEmpty(tempFolder, nameof(tempFolder));
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            Directory.CreateDirectory(tempFolder);
            var temp = Path.Combine(tempFolder, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + "-" + Interlocked.Increment(ref counter).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".part");
            try
            {
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
                {
                    stream.Write(bytes);
                    stream.Flush(true);
                }
                File.Move(temp, path, true);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
        }

        /// <summary>Deletes what interrupted writes left in tempFolder; call only while nothing writes through it.</summary>
        public static void ClearLeftovers(string tempFolder)
        {
            if (!Directory.Exists(tempFolder))
            {
                return;
            }
            foreach (var file in Directory.EnumerateFiles(tempFolder, "*.part"))
            {
                TryDelete(file);
            }
        }

        private static void TryDelete(string file)
        {
            try
            {
                File.Delete(file);
            }
            catch (IOException)
            {
                // A leftover that cannot go now is removed by the next clean-up.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
