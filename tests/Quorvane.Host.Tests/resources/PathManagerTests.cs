/*
 * Checks how PathManager builds folders, web addresses and bundle paths from the install root, the
 * host settings, the platform id and a name, and how CachePathGuard refuses names that would leave
 * the cache folder. Tests that depend on folders or settings first create a ResourceScope, which
 * starts an engine on a fresh root, installs the settings and clears the static CDNUrl and
 * targetVersion. The others call the string helpers directly. Because that state is process-wide,
 * the class sits in the engine collection, whose tests xunit runs one after another.
 */
using System.Text;
using QV.Core;

namespace Quorvane.Host.Tests.Resources;

[Collection(EngineCollection.Name)]
public class PathManagerTests
{
    [Fact]
    public void FoldersFollowTheInstallLayout()
    {
        using var scope = new ResourceScope();
        var p = scope.Persistent;
        // The package folder carries the "!" of an archive path, while PackageInfoPath below
        // points into the plain pkg folder; the two must not be merged.
        Assert.Equal(scope.Root + "/pkg!/assets/res/", PathManager.DataPath);
        Assert.Equal(PathManager.DataPath, PathManager.InpackageDataPath);
        Assert.Equal(p + "/res/", PathManager.PersistentDataPath);
        Assert.Equal(p + "/res/", PathManager.BaseInfoPath);
        Assert.Equal(p + "/resHot/", PathManager.TempInfoPath);
        Assert.Equal(p + "/resTestHot/", PathManager.TestInfoPath);
        Assert.Equal(p + "/res/loadImg/", PathManager.imgLoadDirPath);
        Assert.Equal(p + "/res/msc/", PathManager.SoundDirPath);
        Assert.Equal(p + "/cus_log.txt", PathManager.LogPath);
        Assert.Equal(p + "/res/loadImg/head/7.png", PathManager.imgLoadPath("head", "7"));
        Assert.Equal(p + "/res/msc/v1.wav", PathManager.SoundPath("v1"));
        Assert.Equal("jar:file://" + scope.Root + "/pkg!/assets/res/package_info.txt", PathManager.GetInpackageDataDownPath("package_info.txt"));
        Assert.Equal(scope.Root + "/pkg/StreamingAssets/a.txt", PathManager.PackageInfoPath("a.txt"));
        Assert.Equal(p + "/res/hotInfo.txt", PathManager.BaseHotInfo());
        Assert.Equal(p + "/res/info.txt", PathManager.CndHotInfo());
    }

    [Fact]
    public void ContentNetworkAddressUsesTheDefaultBaseUntilTheVersionQueryAnswers()
    {
        using var scope = new ResourceScope();
        // CDNUrl is null at this point because the scope cleared it, so the address is default
        // base + version + "/hot/res/".
        Config.targetVersion = "1.0.0.5";
        Assert.Equal("https://127.0.0.1:8443/android/1.0.0.5/hot/res/", PathManager.WebPath);
        Assert.Equal("https://127.0.0.1:8443/android/1.0.0.5/hot/res/server_info.txt", PathManager.GetWebPath("server_info.txt"));
        // The default base ends with a slash and this one does not, yet exactly one slash must
        // stand before the version. The new version also has to show up, so the address may not be
        // kept from the first read.
        PathManager.CDNUrl = "https://127.0.0.1:9000/cdn";
        Config.targetVersion = "1.0.0.6";
        Assert.Equal("https://127.0.0.1:9000/cdn/1.0.0.6/hot/res/", PathManager.WebPath);
    }

    [Fact]
    public void TheDefaultBaseIsASetting()
    {
        // The settings have to go in through the scope, since its constructor replaces
        // HostSettings.Current and would overwrite anything installed earlier.
        var settings = HostSettings.FromValues(new Dictionary<string, string> { ["DefaultCdnBase"] = "https://127.0.0.1:7443/base/" });
        using var scope = new ResourceScope(settings);
        Config.targetVersion = "v";
        Assert.Equal("https://127.0.0.1:7443/base/v/hot/res/", PathManager.WebPath);
    }

    public static TheoryData<string, bool, string, string, string> Services => new()
    {
        // platform, review -> api, report, pay
        { "5827", false, "api.main", "report.main", "pay.main" },
        { "5827", true, "api.review", "report.review", "pay.review" },
        { "9007", false, "api.9007", "report.9007", "pay.9007" },
        { "9007", true, "api.9007", "report.9007", "pay.9007" },
        { "6102", true, "api.zt", "report.zt", "pay.zt" },
        { "9131", false, "", "", "" },
        { "9001", false, "api.9007", "api.9007", "api.9007" },
        { "", false, "api.9007", "api.9007", "api.9007" },
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void ServiceAddressesFollowThePlatformAndReviewMode(string platform, bool review, string api, string report, string pay)
    {
        var settings = HostSettings.FromValues(new Dictionary<string, string>
        {
            ["ApiHostMain"] = "api.main", ["ReportHostMain"] = "report.main", ["PayHostMain"] = "pay.main",
            ["ApiHostReview"] = "api.review", ["ReportHostReview"] = "report.review", ["PayHostReview"] = "pay.review",
            ["ApiHost9007"] = "api.9007", ["ReportHost9007"] = "report.9007", ["PayHost9007"] = "pay.9007",
            ["ApiHostOverseas"] = "api.zt", ["ReportHostOverseas"] = "report.zt", ["PayHostOverseas"] = "pay.zt",
            ["ReviewMode"] = review ? "true" : "false",
        });
        using var scope = new ResourceScope(settings);
        // Declared after the scope, so it is disposed first, while the scope's engine is still
        // running.
        using var activity = new ActivityAnswers().Answer("getPlatformId", platform);
        Assert.Equal("https://" + api, PathManager.PHPAddress);
        Assert.Equal("https://" + report, PathManager.SENDAddress);
        Assert.Equal("https://" + pay, PathManager.PAYAddress);
    }

    [Fact]
    public void WithDefaultSettingsEveryServiceIsTheLocalDevelopmentService()
    {
        using var scope = new ResourceScope();
        using var activity = new ActivityAnswers().Answer("getPlatformId", "5827");
        Assert.Equal("https://127.0.0.1:8443", PathManager.PHPAddress);
        Assert.Equal("https://127.0.0.1:8443", PathManager.SENDAddress);
        Assert.Equal("https://127.0.0.1:8443", PathManager.PAYAddress);
    }

    /// <summary>
    /// The extension is appended to the builder's text. A value outside the enum, such as 9, adds
    /// nothing and does not throw.
    /// </summary>
    [Theory]
    [InlineData(ResExtType.Lua, "a.txt")]
    [InlineData(ResExtType.Excel, "a.asset")]
    [InlineData(ResExtType.Proto, "a.pb")]
    [InlineData(ResExtType.Art, "a.orvex3d")]
    [InlineData(ResExtType.Video, "a.mp4")]
    [InlineData((ResExtType)9, "a")]
    public void ResourceKindsAppendTheirExtension(ResExtType kind, string expected)
    {
        Assert.Equal(expected, PathManager.GetPathByType(new StringBuilder("a"), kind));
    }

    /// <summary>
    /// The cut is by length, not by looking for a dot: "tex_low.png" loses ".png", and "abc", being
    /// shorter than four characters, becomes an empty name instead of failing. Assert.Same compares
    /// references, so a repeated call must hand back the stored string rather than build an equal
    /// one.
    /// </summary>
    [Theory]
    [InlineData("tex_low.png", "scene/tex/tex_low.orvex3d")]
    [InlineData("abc", "scene/tex/.orvex3d")]
    public void HighTextureNamesDropTheLastFourCharacters(string low, string expected)
    {
        Assert.Equal(expected, PathManager.GetHighTextNameByLowText(low));
        Assert.Same(PathManager.GetHighTextNameByLowText(low), PathManager.GetHighTextNameByLowText(low));
    }

    [Fact]
    public void RelativeResourcePathsOfTheBundleLayout()
    {
        Assert.Equal("lua/main.txt", PathManager.GetLuaFile("main"));
        Assert.Equal("ui/texture/bg@2x.orvex3d", PathManager.UITexturePath("bg@2x"));
        Assert.Equal("bg.orvex3d", PathManager.ChangeTexturePathToNormal("bg@2x@3"));
        // The largest uint proves that the id is formatted unsigned; as a signed int it would read
        // -1.
        Assert.Equal("actor/config/entity_4294967295.orvex3d", PathManager.EntityMotionInfoPath(uint.MaxValue));
        Assert.Equal("fx/info/hit_fxinfo.orvex3d", PathManager.EffectResInfoPath("hit"));
        Assert.Equal("scene/nav/town.orvex3d", PathManager.NavmeshRelatePath("town"));
        Assert.Equal("pkg/preres.orvex3d", PathManager.GetPreRes());
    }

    /// <summary>
    /// A null reason means the name is accepted. ".." is refused only as a whole segment, with "/"
    /// and "\" both counting as separators, so "..abc" passes and "a\..\..\b" does not. The order
    /// of checks shows where two rules apply: "a\nb|c" is reported for its control character, not
    /// for the "|".
    /// </summary>
    [Theory]
    [InlineData("lua/abc.orvex3d", null)]
    [InlineData("abc", null)]
    [InlineData("a b/c d", null)]
    [InlineData("..abc", null)]
    [InlineData("abc..", null)]
    [InlineData("", "empty name")]
    [InlineData(null, "empty name")]
    [InlineData("..", "parent folder in name")]
    [InlineData("../a", "parent folder in name")]
    [InlineData("a/../../b", "parent folder in name")]
    [InlineData("a\\..\\..\\b", "parent folder in name")]
    [InlineData("a/..", "parent folder in name")]
    [InlineData("/etc/passwd", "absolute path")]
    [InlineData("\\\\server\\share", "absolute path")]
    [InlineData("C:\\Windows", "drive or stream mark in name")]
    [InlineData("c:x", "drive or stream mark in name")]
    [InlineData("a:stream", "drive or stream mark in name")]
    [InlineData("a\0b", "control character in name")]
    [InlineData("a\nb|c", "control character in name")]
    [InlineData("a|b", "'|' in name")]
    [InlineData("lua/", "name ends with a separator")]
    [InlineData(".writing/1.part", "reserved folder in name")]
    public void CacheNamesThatWouldLeaveTheirFolderAreRefused(string name, string reason)
    {
        Assert.Equal(reason, CachePathGuard.CheckRelativeName(name));
        // Resolve must give the same reason as the check and return null on refusal; an accepted
        // name is joined to the root unchanged.
        var resolved = CachePathGuard.Resolve("/tmp/qv-root/res/", name, out var why);
        Assert.Equal(reason, why);
        Assert.Equal(reason == null ? "/tmp/qv-root/res/" + name : null, resolved);
    }

    /// <summary>
    /// Paths are compared after ".." is resolved and on a folder boundary: "/r/res/a/../../res2"
    /// ends up as "/r/res2", and "/r/resother/a" merely shares a text prefix with the root. The
    /// root itself does not count as inside.
    /// </summary>
    [Theory]
    [InlineData("/r/res", "/r/res/a", true)]
    [InlineData("/r/res/", "/r/res/a/b", true)]
    [InlineData("/r/res", "/r/res", false)]
    [InlineData("/r/res", "/r/resother/a", false)]
    [InlineData("/r/res", "/r/res/../x", false)]
    [InlineData("/r/res", "/r/res/a/../../res2", false)]
    [InlineData("/r/res", "", false)]
    [InlineData("/r/res", "/r/res/a\0", false)]
    public void InsideMeansStrictlyBelowTheResolvedRoot(string root, string path, bool inside)
    {
        Assert.Equal(inside, CachePathGuard.IsInside(root, path));
    }
}
