/*
 * Starts the sample client against a development service and drives it until the hot update and
 * then the background archives are done. The content is published with the same layout that the
 * client is given, since both must agree on the file names. The checks then follow one archived
 * story from the service's request log through the status file to the line the script prints.
 */
using QV.Core;
using QV.Host;
using Quorvane.Host.Tests.Startup;
using Quorvane.PackageTool;

namespace Quorvane.Host.Tests.Resources.Archives;

/// <summary>The sample client started for real against the development service: its archives come in the background.</summary>
[Collection(EngineCollection.Name)]
public sealed class ExtArchiveStartupTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void ADefaultStartDownloadsTheSampleArchivesAfterTheHotUpdateAndTheScriptsReadWhatTheyBrought(int encode)
    {
        var layout = new HotUpdateLayout("v1.0.0.1", encode, -1);
        using var service = new DevServiceRun();
        service.Publish(ClientRun.SampleContent, layout);
        using var run = new ClientRun(settings: service.Settings(), hotUpdate: layout);
        // The service's certificate has to be pinned before the client is driven, or its downloads
        // would be refused.
        service.Pin();

        Assert.True(run.Drive(() => LoadingViewMgr.Instance.loadingView?.bFinish == true), string.Join("\n", run.Messages));
        Assert.True(AppConst.IsOpenExtLoad);
        Assert.True(PackageUpdateManager.Instance.IsChecked, "the background download starts when the hot update ends");
        // The loading view finishes before the archives arrive, so a second wait is needed, this
        // time for the script's own output.
        Assert.True(run.Drive(() => run.ScriptLines.Any(l => l.StartsWith("ext story:", StringComparison.Ordinal))), string.Join("\n", run.Messages));

        Assert.Contains("ext story: Chapter one: the road out of Quorvane", run.ScriptLines);
        Assert.Contains(run.ScriptLines, l => l.StartsWith("ext archives in the cache:", StringComparison.Ordinal));
        Assert.Equal(new[] { "android/v1.0.0.1/ext/ext_story.zip", "android/v1.0.0.1/ext/ext_lore.zip" },
            service.Service.Archives.Received.Select(r => r.Path).Distinct());
        string status = File.ReadAllText(PathManager.BaseInfoPath + "ABZStatus");
        // The exact text fixes the stored format and the order: the archives as listed, then the
        // overall mark.
        Assert.Equal("{\"list\":[{\"zipName\":\"ext_story.zip\",\"state\":3},{\"zipName\":\"ext_lore.zip\",\"state\":3},{\"zipName\":\"LoadAllABZ\",\"state\":1}]}", status);
        // The story is not in the package: it came with its archive, and the cache serves it.
        Assert.False(Directory.Exists(run.Dir["root/pkg!/assets/res/ext"]));
        // Under hot/res the client may ask for the server manifest only. A request for any other
        // file would mean that the hot update fetched it one by one.
        Assert.DoesNotContain(service.Service.Served, p => p.Contains("/hot/res/", StringComparison.Ordinal) && !p.EndsWith("server_info.txt", StringComparison.Ordinal));
        Assert.True(CommonUtils.IsUpdateOver());
    }
}
