/*
 * Runs CompressUtils on real archives in a temporary folder that is deleted after each test. Zip
 * builds the archive bytes in memory, Unpack runs the extraction and collects its callbacks, and
 * the tests compare the outcome with the input bytes, the folder listing or the system's unzip
 * tool. An extraction must end in either the finish or the fail callback, not both. Zip also
 * supplies the archives that ArchiveScope publishes.
 */
using System.IO.Compression;
using System.Text;
using QV.Core;

namespace Quorvane.Host.Tests.Resources.Archives;

/// <summary>Unpacking archives made here (and a crafted one), checked against the bytes put in and against `unzip`.</summary>
[Collection(EngineCollection.Name)]
public sealed class CompressUtilsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-zip-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>A ZIP whose entries carry exactly the given names (nothing normalises them).</summary>
    internal static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var buffer = new MemoryStream();
        // ZipArchive writes its central directory when disposed, so this block has to end before
        // the buffer is copied; the last argument keeps the buffer open past that point.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, true))
        {
            foreach ((string name, byte[] bytes) in entries)
            {
                ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                using Stream into = entry.Open();
                // The entry stream closes at the end of each pass, which is needed because an
                // archive in Create mode allows one open entry at a time.
                into.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    private (bool Finished, bool Failed, List<(int, int)> Progress) Unpack(string archive, string destination)
    {
        bool finished = false, failed = false;
        var progress = new List<(int, int)>();
        // The flags are copied into the result as soon as this call returns, so the helper relies
        // on the callbacks having run by then, despite the method's name.
        CompressUtils.DecompressAsync(archive, destination, (c, t) => progress.Add((c, t)), () => finished = true, () => failed = true);
        return (finished, failed, progress);
    }

    [Fact]
    public void AnArchiveUnpacksWithItsFoldersAndCountsItsFiles()
    {
        byte[] big = new byte[300_000];
        new Random(1).NextBytes(big);
        string archive = Path.Combine(folder, "a.zip");
        File.WriteAllBytes(archive, Zip(("top.txt", Encoding.UTF8.GetBytes("top")), ("ui/", Array.Empty<byte>()), ("ui/texture/big.bin", big)));
        string into = Path.Combine(folder, "out");
        Directory.CreateDirectory(into);
        // The old content is longer than the new "top", so a write that did not truncate would
        // leave its tail in the file.
        File.WriteAllText(Path.Combine(into, "top.txt"), "an older, longer file in the way");

        (bool finished, bool failed, List<(int, int)> progress) = Unpack(archive, into);

        Assert.True(finished && !failed);
        Assert.Equal("top", File.ReadAllText(Path.Combine(into, "top.txt")));
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(into, "ui", "texture", "big.bin")));
        // The folder entry counts towards the total of 3 but not towards the files done, so the
        // count ends at 2 and that value is reported twice.
        Assert.Equal(new[] { (1, 3), (2, 3), (2, 3) }, progress);
        Assert.Equal(new[] { "top.txt", "ui/", "ui/texture/big.bin" }, CompressUtils.GetAllZipEntryInFile(archive).Select(e => e.FullName));
    }

    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("ok/../../escaped.txt")]
    [InlineData("/tmp/escaped.txt")]
    [InlineData("..\\escaped.txt")]
    [InlineData("C:/escaped.txt")]
    public void ACraftedEntryNameIsRefusedAndNothingIsWrittenAnywhere(string crafted)
    {
        string archive = Path.Combine(folder, "crafted.zip");
        // The harmless entry comes first: it must not be written either, so every name has to be
        // checked before the first file is created.
        File.WriteAllBytes(archive, Zip(("first.txt", Encoding.UTF8.GetBytes("inside")), (crafted, Encoding.UTF8.GetBytes("outside"))));
        // Two levels deep, so that a name climbing one level out lands in "deep", where the
        // listing of the test folder would show it.
        string into = Path.Combine(folder, "deep", "out");
        Directory.CreateDirectory(into);
        string before = string.Join("|", Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order());

        (bool finished, bool failed, _) = Unpack(archive, into);

        Assert.True(failed && !finished);
        Assert.Equal(before, string.Join("|", Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order()));
        // The absolute path lies outside the listed folder and needs its own check; comparing the
        // text ignores a file of that name from elsewhere.
        Assert.False(File.Exists("/tmp/escaped.txt") && File.ReadAllText("/tmp/escaped.txt") == "outside");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AMissingTruncatedOrGarbledArchiveCallsTheFailStep(int damage)
    {
        // With damage 0 no file is written here, which is the missing archive; damage 1 cuts off
        // the second half and with it the central directory at the end.
        string archive = Path.Combine(folder, "d.zip");
        byte[] zip = Zip(("x.bin", new byte[50_000]));
        if (damage == 1)
        {
            File.WriteAllBytes(archive, zip.AsSpan(0, zip.Length / 2).ToArray());
        }
        else if (damage == 2)
        {
            // The directory stays intact; the compressed data does not.
            for (int i = 40; i < 80; i++)
            {
                // The local header takes 30 bytes and the name x.bin 5, so the data starts at
                // offset 35 and these flips fall behind the header.
                zip[i] ^= 0x5a;
            }
            File.WriteAllBytes(archive, zip);
        }

        (bool finished, bool failed, _) = Unpack(archive, Path.Combine(folder, "out"));

        Assert.True(failed && !finished);
    }

    [Fact]
    public void WhatUnpacksEqualsWhatUnzipWrites()
    {
        var random = new Random(5);
        var entries = Enumerable.Range(0, 20).Select(i =>
        {
            byte[] bytes = new byte[random.Next(0, 40_000)];
            // Only the first half is random and the rest stays zero, so each file mixes data that
            // barely compresses with data that compresses well.
            random.NextBytes(bytes.AsSpan(0, bytes.Length / 2));
            return ("f" + i % 3 + "/file" + i + ".bin", bytes);
        }).ToArray();
        string archive = Path.Combine(folder, "same.zip");
        File.WriteAllBytes(archive, Zip(entries));
        string ours = Path.Combine(folder, "ours"), theirs = Path.Combine(folder, "theirs");

        // The target folder does not exist yet and the archive has no folder entries, so the
        // unpacker must create "ours" and f0 to f2 itself.
        Assert.True(Unpack(archive, ours).Finished);
        var unzip = System.Diagnostics.Process.Start("unzip", new[] { "-q", archive, "-d", theirs });
        unzip.WaitForExit();
        Assert.Equal(0, unzip.ExitCode);

        foreach (string file in Directory.EnumerateFiles(theirs, "*", SearchOption.AllDirectories))
        {
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(ours, Path.GetRelativePath(theirs, file))));
        }
        // The loop only visits files that unzip wrote; the count catches extra ones on our side.
        Assert.Equal(20, Directory.EnumerateFiles(ours, "*", SearchOption.AllDirectories).Count());
    }
}
