/*
 * Builds a small content folder with the package tool and reads back what lands on disk: the
 * client package, the service folder and the JSON manifests in each. Content writes the sources
 * and a bundles.json whose archive list differs per test, then PackageBuilder.Build,
 * BuildServerVersion and Pack run over the same folder so that their results can be compared. A
 * HotUpdateLayout turns a packed file into its package name and its server name, and the expected
 * paths come from it. The refusal cases stop at Build and look at the exception message. All
 * output goes into one scratch folder, deleted by Dispose.
 */
using System.IO.Compression;
using System.Text.Json;
using QV.Core;
using Quorvane.BundleTool;
using Quorvane.Host.Tests.Startup;
using Quorvane.PackageTool;

namespace Quorvane.Host.Tests.Resources.Archives;

/// <summary>The package tool's extension archives: what goes in, what the manifests say, what the service gets.</summary>
public sealed class ExtArchivePackageTests : IDisposable
{
    private readonly ScratchFolder dir = new ScratchFolder();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Takes the archive list as raw JSON and pastes it behind the bundle list, so a test can pass
    /// a list that the tool must refuse. Null leaves the "archives" key out altogether. Two bundles
    /// lie under art/ and one under ui/, so the prefix "art/" picks two and leaves one over.
    /// </summary>
    private void Content(string archives)
    {
        dir.Write("content/Main.lua", "function Main() end");
        dir.Write("content/art/a.txt", "alpha");
        dir.Write("content/art/b.txt", "beta");
        dir.Write("content/ui/c.txt", "gamma");
        dir.Write("content/bundles.json", @"{ ""bundles"": [
            { ""name"": ""art/a"", ""output"": ""art/a.orvex3d"", ""assets"": [ { ""file"": ""art/a.txt"", ""type"": ""TextAsset"" } ] },
            { ""name"": ""art/b"", ""output"": ""art/b.orvex3d"", ""assets"": [ { ""file"": ""art/b.txt"", ""type"": ""TextAsset"" } ] },
            { ""name"": ""ui/c"", ""output"": ""ui/c.orvex3d"", ""assets"": [ { ""file"": ""ui/c.txt"", ""type"": ""TextAsset"" } ] } ]"
            + (archives == null ? "" : ", \"archives\": " + archives) + " }");
    }

    private static JsonElement Manifest(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void ArchivedBundlesLeaveThePackageAndTheManifestsListTheArchivesAndTheirFiles(int encode)
    {
        Content(@"[ { ""name"": ""ext_art.zip"", ""level"": 3, ""files"": [ ""art/"" ] } ]");
        var layout = new HotUpdateLayout("v1.0.0.1", encode, -1);
        PackageBuilder.Build(dir["content"], dir["root"], null, 0, layout);
        PackageBuilder.BuildServerVersion(dir["content"], dir["service"], null, 0, layout);
        // Pack yields the bundles in memory. Their bytes and plain paths are the reference for
        // names and digests in both output folders.
        IReadOnlyList<PackedFile> files = PackageBuilder.Pack(dir["content"], null, 0);
        PackedFile a = files.Single(f => f.PlainPath == "art/a.orvex3d"), b = files.Single(f => f.PlainPath == "art/b.orvex3d");
        PackedFile c = files.Single(f => f.PlainPath == "ui/c.orvex3d");
        string res = Path.Combine(dir["root"], PackageBuilder.ResFolder);

        // Bundle a is in the archive and must be missing from the package, while c, which no
        // archive claims, must still be there. Checking both rules out a package that is simply
        // empty.
        Assert.False(File.Exists(Path.Combine(res, layout.PackageName(a))));
        Assert.True(File.Exists(Path.Combine(res, layout.PackageName(c))));
        JsonElement package = Manifest(Path.Combine(res, "package_info.txt"));
        Assert.DoesNotContain(package.GetProperty("infoList").EnumerateArray(), r => r.GetProperty("RelatePath").GetString() == layout.ServerName(a));
        JsonElement level = package.GetProperty("opLvlList").EnumerateArray().Single();
        string zip = Path.Combine(dir["service"], "android", "v1.0.0.1", "ext", "ext_art.zip");
        // The size was written by Build and the zip by BuildServerVersion, so the two agree only
        // if both calls arrive at an archive of the same length.
        Assert.Equal(("ext_art.zip", 3, new FileInfo(zip).Length),
            (level.GetProperty("name").GetString(), level.GetProperty("level").GetInt32(), level.GetProperty("size").GetInt64()));
        // Compared as a sequence: a comes before b, and c must not show up. The digests are those
        // of the bundles, not of the zip around them.
        Assert.Equal(new[] { (layout.ServerName(a), Md5.FileDigest(a.Bytes)), (layout.ServerName(b), Md5.FileDigest(b.Bytes)) },
            package.GetProperty("opInfoList").EnumerateArray().Select(r => (r.GetProperty("RelatePath").GetString(), r.GetProperty("MD5").GetString())));

        // The archive holds the bundles under their server names; the server version still has every file.
        using (ZipArchive archive = ZipFile.OpenRead(zip))
        {
            Assert.Equal(new[] { layout.ServerName(a), layout.ServerName(b) }, archive.Entries.Select(e => e.FullName));
            using var read = new MemoryStream();
            // Entry 1 is b, as the order was checked just above. Its unpacked bytes must equal the
            // packed bundle.
            archive.Entries[1].Open().CopyTo(read);
            Assert.Equal(b.Bytes, read.ToArray());
        }
        JsonElement server = Manifest(Path.Combine(dir["service"], "android", "v1.0.0.1", "hot", "res", "server_info.txt"));
        Assert.Contains(server.GetProperty("infoList").EnumerateArray(), r => r.GetProperty("RelatePath").GetString() == layout.ServerName(a));
        // Raw text is compared, so the level entry must match in field order and formatting as
        // well as in its values.
        Assert.Equal(level.GetRawText(), server.GetProperty("opLvlList")[0].GetRawText());
        Assert.True(File.Exists(Path.Combine(dir["service"], "android", "v1.0.0.1", "hot", "res", layout.ServerName(b))));

        // A rebuild writes the same bytes: the size in the package stays true.
        byte[] first = File.ReadAllBytes(zip);
        PackageBuilder.BuildServerVersion(dir["content"], dir["service"], null, 0, layout);
        Assert.Equal(first, File.ReadAllBytes(zip));
    }

    [Fact]
    public void WithoutTheHotUpdateManifestsTheArchivedBundlesStayInThePackage()
    {
        // The archive names one bundle by its full output path instead of a folder prefix, and
        // gives no level.
        Content(@"[ { ""name"": ""ext_art.zip"", ""files"": [ ""art/a.orvex3d"" ] } ]");

        // No layout is passed, so no manifest would tell a client where to fetch the bundle.
        // Taking it out of the package would lose it.
        PackageBuilder.Build(dir["content"], dir["root"], null);

        Assert.True(File.Exists(Path.Combine(dir["root"], PackageBuilder.ResFolder, "art", "a.orvex3d")));
    }

    /// <summary>
    /// Each case pairs a bad list with a piece of the expected message. In the third, "art/"
    /// already takes art/a.orvex3d into x.zip, so naming it again in y.zip is a clash. In the last,
    /// lua/lua.orvex3d is refused because bundles.json has no such output.
    /// </summary>
    [Theory]
    [InlineData(@"[ { ""name"": ""../up.zip"", ""files"": [ ""art/"" ] } ]", "not a plain file name")]
    [InlineData(@"[ { ""name"": ""x.zip"", ""files"": [ ""nothing/"" ] } ]", "no bundle of bundles.json matches")]
    [InlineData(@"[ { ""name"": ""x.zip"", ""files"": [ ""art/"" ] }, { ""name"": ""y.zip"", ""files"": [ ""art/a.orvex3d"" ] } ]", "is in both")]
    [InlineData(@"[ { ""name"": ""x.zip"", ""files"": [ ""art/"" ] }, { ""name"": ""x.zip"", ""files"": [ ""ui/"" ] } ]", "two archives")]
    [InlineData(@"[ { ""name"": ""x.zip"" } ]", "needs a non-empty")]
    [InlineData(@"[ { ""name"": ""x.zip"", ""files"": [ ""lua/lua.orvex3d"" ] } ]", "no bundle of bundles.json matches")]
    public void AnArchiveListThatCannotBeBuiltIsRefusedWithItsReason(string archives, string reason)
    {
        Content(archives);

        var e = Assert.Throws<BundleToolException>(() =>
            PackageBuilder.Build(dir["content"], dir["root"], null, 0, new HotUpdateLayout()));

        Assert.Contains(reason, e.Message);
    }
}
