using System.IO.Compression;
using Quorvane.Engine;

namespace QV.Core;

/// <summary>
/// Unpacks and writes ZIP archives (stored or Deflate). Entry names are checked before anything is written: an
/// archive holding a name that is absolute or leads outside the destination folder is refused whole. Any thread;
/// the callbacks run on the thread that does the work.
/// </summary>
public static class CompressUtils
{
    /// <summary>Bytes per copy block.</summary>
    public const int BYTE_BUFFER_SIZE = 4096;

    // Blocks of 4 KiB reach the disk in larger writes.
    private const int FileBufferSize = 1 << 16;

    public delegate void FileHandleProgressDelegate(int current, int total);

    public delegate void FileHandleFinishDelegate();

    public delegate void FileHandleFailDelegate();

    /// <summary>
    /// Unpacks <paramref name="sourceFilePath"/> into <paramref name="destinationPath"/> on the calling thread, then calls
    /// the finish callback, or the fail callback when the file is missing or anything went wrong (logged).
    /// </summary>
    public static void Decompress(string sourceFilePath, string destinationPath, FileHandleProgressDelegate fileHandleProgressDelegate,
        FileHandleFinishDelegate fileHandleFinishDelegate, FileHandleFailDelegate fileHandleFailDelegate) =>
        Decompress(sourceFilePath, destinationPath, fileHandleProgressDelegate, fileHandleFinishDelegate, fileHandleFailDelegate, null);

    /// <summary>As the public form; <paramref name="written"/> receives the files written, relative to the destination, with "/".</summary>
    internal static void Decompress(string sourceFilePath, string destinationPath, FileHandleProgressDelegate fileHandleProgressDelegate,
        FileHandleFinishDelegate fileHandleFinishDelegate, FileHandleFailDelegate fileHandleFailDelegate, List<string> written)
    {
        if (string.IsNullOrEmpty(sourceFilePath) || !File.Exists(sourceFilePath))
        {
            fileHandleFailDelegate?.Invoke();
            return;
        }
        bool isError = false;
        int count = 0;
        int total = 0;
        try
        {
            ArgumentException.ThrowIfNullOrEmpty(destinationPath, nameof(destinationPath));
            List<ZipEntryInfo> entries = GetAllZipEntryInFile(sourceFilePath);
            total = entries.Count;
            string root = Path.GetFullPath(destinationPath);
            // Every name is checked first, so that a crafted archive writes nothing at all.
            var targets = new string[entries.Count];
            for (int i = 0; i < entries.Count; i++)
            {
                targets[i] = EntryTarget(root, entries[i]);
            }
            using var file = new FileStream(sourceFilePath, FileMode.Open, FileAccess.Read, FileShare.Read, FileBufferSize, FileOptions.SequentialScan);
            using var archive = new ZipArchive(file, ZipArchiveMode.Read);
            if (archive.Entries.Count != entries.Count)
            {
                throw new InvalidDataException("the archive changed while it was read");
            }
            byte[] block = new byte[BYTE_BUFFER_SIZE];
            for (int i = 0; i < archive.Entries.Count; i++)
            {
                ZipArchiveEntry entry = archive.Entries[i];
                string path = targets[i];
                if (!string.Equals(entry.FullName, entries[i].FullName, StringComparison.Ordinal))
                {
                    throw new InvalidDataException("the archive changed while it was read");
                }
                if (entries[i].IsFolder)
                {
                    Directory.CreateDirectory(path);
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(path));
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
                CopyEntry(entry, path, block);
                written?.Add(Path.GetRelativePath(root, path).Replace('\\', '/'));
                count++;
                fileHandleProgressDelegate?.Invoke(count, total);
            }
        }
        catch (Exception e) when (e is IOException || e is InvalidDataException || e is UnauthorizedAccessException || e is ArgumentException
            || e is NotSupportedException)
        {
            Debug.LogError("解压报错 ：" + e.Message + " ");
            isError = true;
        }
        fileHandleProgressDelegate?.Invoke(count, total);
        Debug.LogWarning("执行finally函数. isError : " + (isError ? "True" : "False") + " ");
        if (!isError)
        {
            fileHandleFinishDelegate?.Invoke();
        }
        else
        {
            fileHandleFailDelegate?.Invoke();
        }
    }

    /// <summary>Runs <see cref="Decompress(string, string, FileHandleProgressDelegate, FileHandleFinishDelegate, FileHandleFailDelegate)"/> on the thread pool and waits for it.</summary>
    public static void DecompressAsync(string sourceFilePath, string destinationPath, FileHandleProgressDelegate fileHandleProgressDelegate,
        FileHandleFinishDelegate fileHandleFinishDelegate, FileHandleFailDelegate fileHandleFailDelegate) =>
        DecompressAsync(sourceFilePath, destinationPath, fileHandleProgressDelegate, fileHandleFinishDelegate, fileHandleFailDelegate, null);

    internal static void DecompressAsync(string sourceFilePath, string destinationPath, FileHandleProgressDelegate fileHandleProgressDelegate,
        FileHandleFinishDelegate fileHandleFinishDelegate, FileHandleFailDelegate fileHandleFailDelegate, List<string> written) =>
        Task.Run(() => Decompress(sourceFilePath, destinationPath, fileHandleProgressDelegate, fileHandleFinishDelegate, fileHandleFailDelegate, written))
            .GetAwaiter().GetResult();

    /// <summary>A copy of every entry's directory record, in order.</summary>
    public static List<ZipEntryInfo> GetAllZipEntryInFile(string zipFilePath)
    {
        using var file = new FileStream(zipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var archive = new ZipArchive(file, ZipArchiveMode.Read);
        var entries = new List<ZipEntryInfo>(archive.Entries.Count);
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            entries.Add(new ZipEntryInfo(entry.FullName, entry.Length, entry.CompressedLength, entry.LastWriteTime));
        }
        return entries;
    }

    /// <summary>
    /// Writes a ZIP file of the given files, each named by its path with <paramref name="sourceFileRootPath"/> taken out,
    /// stamped with the current time; errors are logged; the finish callback runs in every case.
    /// </summary>
    public static void Compress(List<string> sourceFilePathList, string destinationFilePath, string sourceFileRootPath,
        FileHandleProgressDelegate fileHandleProgressDelegate, FileHandleFinishDelegate fileHandleFinishDelegate)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(sourceFilePathList, nameof(sourceFilePathList));
            ArgumentException.ThrowIfNullOrEmpty(destinationFilePath, nameof(destinationFilePath));
            string folder = Path.GetDirectoryName(Path.GetFullPath(destinationFilePath));
            Directory.CreateDirectory(folder);
            if (File.Exists(destinationFilePath))
            {
                File.Delete(destinationFilePath);
            }
            using var output = new FileStream(destinationFilePath, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileBufferSize);
            using var archive = new ZipArchive(output, ZipArchiveMode.Create);
            byte[] block = new byte[BYTE_BUFFER_SIZE];
            int done = 0;
            foreach (string source in sourceFilePathList)
            {
                string name = string.IsNullOrEmpty(sourceFileRootPath) ? source : source.Replace(sourceFileRootPath, string.Empty, StringComparison.Ordinal);
                ZipArchiveEntry entry = archive.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = DateTimeOffset.Now;
                using (Stream into = entry.Open())
                using (var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, FileBufferSize))
                {
                    int n;
                    while ((n = from.Read(block, 0, block.Length)) > 0)
                    {
                        into.Write(block, 0, n);
                    }
                }
                done++;
                fileHandleProgressDelegate?.Invoke(done, sourceFilePathList.Count);
            }
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
        {
            Debug.LogError(e.Message);
        }
        fileHandleFinishDelegate?.Invoke();
    }

    /// <summary>Runs <see cref="Compress"/> on the thread pool, waits for it, then calls the finish callback.</summary>
    public static void CompressAsync(List<string> sourceFilePathList, string destinationFilePath, string sourceFileRootPath,
        FileHandleProgressDelegate fileHandleProgressDelegate, FileHandleFinishDelegate fileHandleFinishDelegate)
    {
        Task.Run(() => Compress(sourceFilePathList, destinationFilePath, sourceFileRootPath, fileHandleProgressDelegate, null)).GetAwaiter().GetResult();
        fileHandleFinishDelegate?.Invoke();
    }

    /// <summary>The full path an entry unpacks to; an entry whose name is absolute or leads outside the root is refused.</summary>
    private static string EntryTarget(string root, ZipEntryInfo entry)
    {
        string name = entry.FullName;
        if (entry.IsFolder)
        {
            name = name.TrimEnd('/', '\\');
        }
        string reason = CachePathGuard.CheckRelativeName(name);
        string target = reason == null ? Path.GetFullPath(Path.Combine(root, name.Replace('\\', '/'))) : null;
        if (reason == null && !CachePathGuard.IsInside(root, target))
        {
            reason = "leaves the destination folder";
        }
        if (reason != null)
        {
            throw new InvalidDataException("refused archive entry \"" + entry.FullName + "\": " + reason);
        }
        return target;
    }

    private static void CopyEntry(ZipArchiveEntry entry, string path, byte[] block)
    {
        long expected = entry.Length;
        long copied = 0;
        using Stream input = entry.Open();
        using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileBufferSize);
        int n;
        while ((n = input.Read(block, 0, block.Length)) > 0)
        {
            copied += n;
            if (copied > expected)
            {
                throw new InvalidDataException("archive entry " + entry.FullName + " holds more than its declared " + expected + " bytes");
            }
            output.Write(block, 0, n);
        }
        if (copied != expected)
        {
            throw new InvalidDataException("archive entry " + entry.FullName + " holds " + copied + " bytes, not its declared " + expected);
        }
    }
}
