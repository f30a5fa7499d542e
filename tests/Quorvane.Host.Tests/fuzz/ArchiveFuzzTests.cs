/*
 * Feeds damaged ZIP archives to CompressUtils and damaged status files to ABZStatusInfoHelper
 * through FuzzRun. Each round writes the mutated bytes to a scratch folder, runs the real reader
 * on that file and then checks the outcome on disk or in the helper. Folder and helper outlive a
 * round, so each round has to clear what the last one left.
 */
using System.Text;
using QV.Core;
using QV.Host;
using Quorvane.Host.Tests.Resources;
using Quorvane.Host.Tests.Resources.Archives;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>
/// Extension archives from the content network: a damaged ZIP ends in the fail step or unpacks, never raises,
/// and never writes beside its destination folder; a damaged status file "ABZStatus" reads as states or none.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ArchiveFuzzTests
{
    /// <summary>
    /// Path fragments that climb or are rooted, and raw byte runs, for the mutator to splice into
    /// the archives.
    /// </summary>
    private static readonly byte[][] Tokens = new[] { "../", "..\\", "/", "C:/", "a/../../", "\0" }.Select(Encoding.UTF8.GetBytes)
        .Concat(new[] { new byte[] { 0x50, 0x4B, 0x01, 0x02 }, new byte[] { 0x50, 0x4B, 0x05, 0x06 }, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF } })
        .ToArray();

    /// <summary>
    /// One archive has a folder entry, a nested file and 3000 bytes of content; the other is a
    /// single tiny entry.
    /// </summary>
    private static byte[][] Seeds() => new[]
    {
        CompressUtilsTests.Zip(("top.txt", Encoding.UTF8.GetBytes("top")), ("ui/", Array.Empty<byte>()),
            ("ui/texture/b.bin", Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray())),
        CompressUtilsTests.Zip(("a", new byte[] { 1, 2, 3 })),
    };

    [Fact]
    public void MutatedArchivesUnpackOrFailAndStayInTheirFolder()
    {
        using var dir = new Startup.ScratchFolder();
        string work = dir["work"];
        string archive = Path.Combine(work, "ext.zip");
        string into = Path.Combine(work, "deep", "out");
        FuzzRun.Run("extension archive", Seeds(), bytes =>
        {
            Directory.CreateDirectory(into);
            File.WriteAllBytes(archive, bytes);
            bool finished = false, failed = false;
            CompressUtils.Decompress(archive, into, null, () => finished = true, () => failed = true);
            // On two bools, != is true only when one of them is set, so both steps running fails
            // as well as neither.
            Assert.True(finished != failed, "exactly one of the finish and fail steps runs");
            // Nothing but the archive and the destination's own tree beside it.
            Assert.Equal(new[] { Path.Combine(work, "deep"), archive }, Directory.EnumerateFileSystemEntries(work).Order());
            Assert.Equal(new[] { into }, Directory.EnumerateFileSystemEntries(Path.Combine(work, "deep")));
            // Removes the unpacked tree so that the next round's checks see only its own output;
            // the archive itself is simply overwritten.
            Directory.Delete(Path.Combine(work, "deep"), true);
        }, Tokens, rounds: 800, maxLength: 1 << 16);
    }

    [Fact]
    public void MutatedStatusFilesReadAsStatesAndTheNextStoreWritesAWholeFile()
    {
        byte[][] seeds =
        {
            Encoding.UTF8.GetBytes("{\"list\":[{\"zipName\":\"a.zip\",\"state\":2},{\"zipName\":\"b.zip\",\"state\":3},{\"zipName\":\"LoadAllABZ\",\"state\":1}]}"),
        };
        using var scope = new ResourceScope();
        ABZStatusInfoHelper helper = ABZStatusInfoHelper.Instance;
        string file = scope.Cache + "ABZStatus";
        try
        {
            Directory.CreateDirectory(scope.Cache);
            FuzzRun.Json("ABZStatus", seeds, bytes =>
            {
                // The helper is a shared instance that keeps its states in memory. Without this
                // reset a round would answer from the previous round's file.
                ExtArchiveReset.All();
                File.WriteAllBytes(file, bytes);
                // Whatever the damaged file gives for b.zip is the reference. After c.zip is
                // stored and the helper made to read again, b.zip must give the same state and
                // c.zip must give 1, which shows that the rewritten file is readable and lost
                // nothing of b.zip.
                int before = helper.GetABZStatus("b.zip");
                helper.StoreABZStatus("c.zip", 1);
                helper.ResetForNewRun();
                Assert.Equal((before, 1), (helper.GetABZStatus("b.zip"), helper.GetABZStatus("c.zip")));
            }, rounds: 600);
        }
        finally
        {
            ExtArchiveReset.All();
        }
    }
}
