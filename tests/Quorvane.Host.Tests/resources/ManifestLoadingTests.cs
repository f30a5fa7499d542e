/*
 * Tests how version and file lists are read at startup and from the version answer. The first two
 * theories start a whole client against a local service, with one package file edited, and drive
 * frames until the version query is under way, by which time the package files have been read. The
 * third feeds text straight to a fresh InfoContainer and needs no client. Results land in static
 * state such as Config and DownloadCacheManager, where the assertions look for them.
 */
using QV.Core;
using Quorvane.Engine;
using Quorvane.Host.Tests.Startup;
using Quorvane.PackageTool;

namespace Quorvane.Host.Tests.Resources;

/// <summary>The in-package manifest's companion files and the reading of the version answer's data.</summary>
[Collection(EngineCollection.Name)]
public sealed class ManifestLoadingTests
{
    public static TheoryData<string, string, string> InfoFiles => new TheoryData<string, string, string>
    {
        { "v2.3.4.77\n", "v1.0.0.77", null },
        { "v2.3.4.77\nsecond line\n", "v1.0.0.77", null },
        { "v2.3.4\n", "v1.0.0.1", null },
        { "v2.3.4.77", "v1.0.0.1", "包内旧info格式错误!" },
        { "{\"version\":\"9.9.9.55\"}", "v1.0.0.55", null },
        { "{\"version\":", "v1.0.0.1", null },
        { "", "v1.0.0.1", null },
        { null, "v1.0.0.1", null },
    };

    [Theory]
    [MemberData(nameof(InfoFiles))]
    public void TheFourthPartOfInfoTxtReplacesThePackageVersionsFourthPart(string info, string expected, string engineError)
    {
        using var service = new DevServiceRun();
        using var run = new ClientRun(settings: service.Settings(), hotUpdate: new HotUpdateLayout("v1.0.0.1"), editPackage: dir =>
        {
            string file = dir["root/pkg!/assets/res/info.txt"];
            if (info == null)
            {
                File.Delete(file);
            }
            else
            {
                File.WriteAllText(file, info);
            }
        });
        service.Pin();

        Assert.True(DriveUntilVersionQuery(run));

        Assert.Equal(expected, Config.packageVersion);
        Assert.Equal(expected, InfoContainer.Instance.m_InPackageFileInfo.version);
        // The client counts its query before the service has necessarily received it, so more
        // frames are driven until it shows up there.
        Assert.True(Drive(run, () => service.Service.VersionQueries.Count > 0));
        Assert.Equal(expected, service.Service.VersionQueries[0]);
        Assert.Equal(engineError != null, run.Log.Entries.Any(e => e.Type == LogType.Error && e.Message == engineError));
        if (info == null)
        {
            Assert.Contains(run.Messages, m => m.StartsWith("包内旧info.txt不存在！", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Rows give the version key, the file content, whether a map results and its size. In the
    /// second row the two leading lines are skipped, no-blank-line is dropped for lack of a space,
    /// and the repeated lua/abc keeps its first value, leaving two entries.
    /// </summary>
    [Theory]
    [InlineData(1, "# a\n# b\nlua/abc lua_logic\n", false, 0)]
    [InlineData(2, "# a\n# b\nlua/abc lua_logic\nno-blank-line\nlua/def lua\nlua/abc again\n", true, 2)]
    [InlineData(2, "one line only", false, 0)]
    public void FileNameinfoIsReadOnlyAboveVersionKeyOne(int versionKey, string names, bool read, int entries)
    {
        using var service = new DevServiceRun();
        using var run = new ClientRun(settings: service.Settings(), hotUpdate: new HotUpdateLayout("v1.0.0.1", 0, versionKey),
            editPackage: dir => File.WriteAllText(dir["root/pkg!/assets/res/FileNameinfo.txt"], names));
        service.Pin();

        Assert.True(DriveUntilVersionQuery(run));

        // Null means that no map was built, either because the version key is 1 or because the
        // content was unusable; it differs from an empty map.
        Dictionary<string, string> map = DownloadCacheManager.Instance.serverMD5Dict;
        Assert.Equal(read, map != null);
        // The loading message depends on the version key alone, so it also appears for the content
        // that is then refused.
        Assert.Equal(versionKey > 1, run.Messages.Any(m => m.StartsWith("加载FileNameinfo：", StringComparison.Ordinal)));
        if (read)
        {
            Assert.Equal(entries, map.Count);
            Assert.Equal("lua_logic", map["lua/abc"]);
            Assert.Equal("lua", map["lua/def"]);
        }
        Assert.Equal(names == "one line only", run.Log.Entries.Any(e => e.Type == LogType.Error && e.Message == "包内FileNameinfo格式错误!"));
    }

    /// <summary>
    /// The first line names the target, the second is ignored, and files follow as path, digest and
    /// size. A missing or non-numeric size becomes 0, a line without a digest is skipped, and
    /// nothing after the "-" line is taken. A target without a line feed after it is not accepted,
    /// and an empty first line keeps the old target while the files are still read.
    /// </summary>
    public static TheoryData<string, string, string[]> AnswerData => new TheoryData<string, string, string[]>
    {
        { "v1.0.0.9\r\nskipped\na/x 0123456789abcdef 12\r\nb/y fedcba9876543210\r\nlonely\n-\nc/z 1111111111111111 3", "v1.0.0.9",
            new[] { "a/x 0123456789abcdef 12", "b/y fedcba9876543210 0" } },
        { "v1.0.0.9\r\n", "v1.0.0.9", Array.Empty<string>() },
        { "v1.0.0.9\r\n\nd/w 2222222222222222 notanumber", "v1.0.0.9", new[] { "d/w 2222222222222222 0" } },
        { "v1.0.0.9\r", "v1.0.0.1", Array.Empty<string>() },
        { "", "v1.0.0.1", Array.Empty<string>() },
        { null, "v1.0.0.1", Array.Empty<string>() },
        { "\n\ne/v 3333333333333333 4", "v1.0.0.1", new[] { "e/v 3333333333333333 4" } },
    };

    [Theory]
    [MemberData(nameof(AnswerData))]
    public void TheVersionAnswersDataNamesTheTargetAndTheHotFiles(string data, string target, string[] files)
    {
        // AnalysePhpData writes to static configuration, so the target and the warning hook are
        // saved here and restored in the finally block.
        string saved = Config.targetVersion;
        Action<object> savedWarning = CustomDebug.LogWarning;
        try
        {
            Config.targetVersion = "v1.0.0.1";
            CustomDebug.LogWarning = _ => { };
            var container = new InfoContainer();

            container.AnalysePhpData(data);

            Assert.Equal(target, Config.targetVersion);
            // Joins path, digest and size into one text per file, so a single comparison covers
            // content, order and count.
            Assert.Equal(files, container.hotUpdateList.Select(f => f.RelatePath + " " + f.MD5 + " " + f.Size).ToArray());
            Assert.All(container.hotUpdateList, f => Assert.Equal(LoadType.None, f.LoadingType));
        }
        finally
        {
            Config.targetVersion = saved;
            CustomDebug.LogWarning = savedWarning;
        }
    }

    /// <summary>
    /// Stops as soon as a version query has been counted, without waiting for its answer.
    /// </summary>
    private static bool DriveUntilVersionQuery(ClientRun run) => Drive(run, () => InfoContainer.Instance.phpReqCount > 0);

    private static bool Drive(ClientRun run, Func<bool> condition, int maxFrames = 3000) => run.Drive(condition, maxFrames);
}
