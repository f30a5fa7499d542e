/*
 * Feeds mutated texts to the hot update's parsers and fails when one throws or breaks its
 * contract. Each test builds valid seeds, hands them to FuzzRun with a callback, and the callback
 * decodes the bytes and calls the parser. The manifest test checks both outcomes of the parse,
 * while the other two only need the calls to return. Those two work on the shared
 * InfoContainer.Instance, so they open a ResourceScope first.
 */
using System.Text;
using QV.Core;
using Quorvane.Engine.Assets;
using Quorvane.Host.Tests.Resources;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>
/// The hot update's texts from the package and the network: the manifests, the old "info.txt", the name
/// list "FileNameinfo.txt" and the version service's answer. A broken text is refused or skipped line by
/// line; none throws.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ManifestFuzzTests
{
    /// <summary>
    /// Built with the program's own serializer, so the seed follows the fields of the manifest
    /// class. It also serves as a seed for the name list test, where JSON is foreign input.
    /// </summary>
    private static byte[] Manifest() => Encoding.UTF8.GetBytes(JsonFields.ToJson(new FileInfosJsonClass
    {
        version = "1.0.0.3",
        settings = new PackageSetting { location = 1, encode = 2, versionKey = 3 },
        infoList = new List<FileInfoData_WebGL>
        {
            new FileInfoData_WebGL("lua/lua.orvex3d", "0123456789abcdef", 1234, 1),
            new FileInfoData_WebGL("ui/main.orvex3d", "fedcba9876543210", 99, 0),
        },
        opLvlList = new List<FileOpLevelInfo> { new FileOpLevelInfo() },
        opInfoList = new List<FileInfoData_WebGL> { new FileInfoData_WebGL("ext/a.zip", "00000000ffffffff", 1 << 20, 2) },
        encryptTime = "2024-01-01",
    }));

    [Fact]
    public void MutatedManifestsAreParsedOrRefused()
    {
        FuzzRun.Json("manifest", new[] { Manifest() }, text =>
        {
            if (FileInfosJsonClass.TryParse(Encoding.UTF8.GetString(text), out FileInfosJsonClass manifest, out string error))
            {
                Assert.Null(error);
                // A missing list is accepted and stands in as an empty one, but a list that is
                // present must hold no null entry.
                Assert.DoesNotContain(null, manifest.infoList ?? new List<FileInfoData_WebGL>());
            }
            else
            {
                Assert.False(string.IsNullOrEmpty(error));
            }
        }, rounds: 2000);
    }

    [Fact]
    public void MutatedVersionAnswersAreReadOrRefused()
    {
        byte[] answer = Encoding.UTF8.GetBytes("{\"state\":\"success\",\"info\":\"\",\"url\":\"https://127.0.0.1:8443/android\",\"data\":\"v1.0.0.4\\r\\nx\\nlua/lua.orvex3d 0123456789abcdef 12\\n-\\n\",\"opurl\":\"\"}");
        using var scope = new ResourceScope();
        FuzzRun.Json("version answer", new[] { answer }, text =>
        {
            HttpRspInfo read = InfoContainer.ReadAnswer(Encoding.UTF8.GetString(text));
            // An answer read as null passes null on here, so AnalysePhpData has to take null as
            // well as broken text.
            InfoContainer.Instance.AnalysePhpData(read?.data);
        }, rounds: 1500);
    }

    [Fact]
    public void MutatedNameListsAndInfoFilesAreSkippedLineByLine()
    {
        using var scope = new ResourceScope();
        byte[][] seeds =
        {
            Encoding.UTF8.GetBytes("header one\nheader two\n0123456789abcdef0123456789abcdef lua/lua.orvex3d\nffffffffffffffffffffffffffffffff ui/a b.png\n"),
            Encoding.UTF8.GetBytes("1.0.0.7\nbuild\n"),
            Manifest(),
        };
        FuzzRun.Run("name list and info", seeds, text =>
        {
            string s = Encoding.UTF8.GetString(text);
            InfoContainer.ApplyFileNames(s);
            // Set anew each round, so that a version applied from the previous text is not the
            // starting point for this one.
            InfoContainer.Instance.m_InPackageFileInfo = new FileInfosJsonClass { version = "1.0.0" };
            InfoContainer.Instance.ApplyInfoVersion(s);
        }, Mutator.JsonTokens.Append("\n"u8.ToArray()).Append(" "u8.ToArray()).ToArray(), rounds: 2000);
    }
}
