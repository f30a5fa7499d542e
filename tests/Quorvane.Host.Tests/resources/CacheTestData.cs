using QV.Core;

namespace Quorvane.Host.Tests.Resources;

/// <summary>Contents and waits shared by the download-cache tests.</summary>
public static class CacheTestData
{
    /// <summary>Deterministic bytes for a seed.</summary>
    public static byte[] Content(int seed, int size)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static string Digest(byte[] bytes) => Md5.FileDigest(bytes);

    /// <summary>Waits for a condition that another thread makes true; fails after a generous limit.</summary>
    public static void WaitUntil(Func<bool> condition, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > limit)
            {
                Assert.Fail("gave up waiting for " + what);
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>The record file read the way a restart reads it: last line of a name wins.</summary>
    public static Dictionary<string, string> ReadRecordFile(string path)
    {
        var record = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return record;
        }
        foreach (var line in File.ReadAllLines(path))
        {
            var parts = line.Split('|');
            if (parts.Length == 2 && parts[0].Length > 0)
            {
                record[parts[0]] = parts[1];
            }
        }
        return record;
    }

    /// <summary>
    /// Fails unless the cache file of a record line carries the recorded digest. An empty digest marks a file being
    /// replaced and a cut-off line names no whole digest: neither can match a lookup, which always asks with the
    /// manifest's 16 digits, so neither is checked.
    /// </summary>
    public static void AssertRecordedFileMatches(string cacheRoot, string name, string digest)
    {
        if (digest.Length != 16)
        {
            return;
        }
        var path = cacheRoot + name;
        Assert.True(File.Exists(path), "record names a missing file " + name);
        Assert.Equal(digest, Md5.FileDigest(File.ReadAllBytes(path)));
    }
}
