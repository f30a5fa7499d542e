using System.Text;
using QV.Core;
using Quorvane.Host.Tests.Resources;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>
/// The download cache's record file: whatever it holds, a start reads it without an exception, and the
/// compacted file it writes reads back to the same record, start after start.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CacheRecordFuzzTests
{
    private static DownloadCacheManager Cache => DownloadCacheManager.Instance;

    private static readonly string[] Seeds =
    {
        "a|0123456789abcdef\nlua/lua.orvex3d|fedcba9876543210\nb|x\na|1111111111111111\n",
        "\uFEFF\uFEFFfirst|0000000000000000\nsecond|2222222222222222\n",
        "名字.png|3333333333333333\r\nc|\n\n|d\n",
    };

    // The files a record line names, made in the cache folder so that the start keeps the line. Only plain
    // names without separators are made: the fuzzer's names never reach outside the scratch folder.
    private static void MakeFiles(ResourceScope scope, byte[] record)
    {
        foreach (string line in Encoding.UTF8.GetString(record).Split('\n'))
        {
            string[] parts = line.Split('|');
            string name = parts[0];
            if (parts.Length != 2 || name.Length == 0 || name.Length > 100 || name is "." or ".." ||
                name.IndexOfAny(new[] { '/', '\\', '\0' }) >= 0 || name.Any(char.IsControl) || CachePathGuard.CheckRelativeName(name) != null)
            {
                continue;
            }
            // The first name also without the leading mark that the reader takes for the file's own.
            foreach (string file in name[0] == '\uFEFF' && name.Length > 1 ? new[] { name, name[1..] } : new[] { name })
            {
                try
                {
                    File.WriteAllBytes(scope.Cache + file, new byte[] { 1 });
                }
                catch (IOException)
                {
                }
            }
        }
    }

    [Fact]
    public void MutatedRecordsReadWithoutAnExceptionAndRewriteToTheSameRecord()
    {
        using var scope = new ResourceScope();
        FuzzRun.Run("cache record", Seeds.Select(Encoding.UTF8.GetBytes).ToArray(), record =>
        {
            Cache.ResetState();
            if (Directory.Exists(scope.Cache))
            {
                Directory.Delete(scope.Cache, true);
            }
            Directory.CreateDirectory(scope.Cache);
            MakeFiles(scope, record);
            File.WriteAllBytes(DownloadCacheManager.RecordPath, record);

            Cache.Init();
            Dictionary<string, string> first = Cache.RecordSnapshot();
            byte[] written = File.ReadAllBytes(DownloadCacheManager.RecordPath);
            Cache.Destroy();
            Cache.Init();
            Assert.Equal(first, Cache.RecordSnapshot());
            Assert.Equal(written, File.ReadAllBytes(DownloadCacheManager.RecordPath));
            Cache.Destroy();
        }, Mutator.JsonTokens.Append(Encoding.UTF8.GetBytes("\uFEFF")).Append("|"u8.ToArray()).Append("\n"u8.ToArray()).ToArray(), rounds: 600);
    }
}
