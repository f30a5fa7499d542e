/*
 * Pins down how the host settings are put together: built-in defaults, overridden by a JSON file,
 * overridden in turn by environment variables. A value that cannot be accepted is noted in
 * Problems and its default stays, so loading goes on rather than throwing. The first class passes
 * files and variables in explicitly, while the second goes through the shared HostSettings.Current
 * and runs in the engine collection.
 */
using System.Collections;
using QV.Core;

namespace Quorvane.Host.Tests.Resources;

/// <summary>
/// xUnit builds a new instance for each test case, so each case gets its own randomly named folder
/// and Dispose removes it.
/// </summary>
public class HostSettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qv-settings-" + Guid.NewGuid().ToString("N"));

    public HostSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void DefaultsPointEveryServiceAtTheLocalDevelopmentService()
    {
        var s = HostSettings.Defaults();
        Assert.Equal("127.0.0.1:8443", s.DevServiceAuthority);
        foreach (var host in new[] { s.DevServerHost, s.ApiHostMain, s.ReportHostMain, s.PayHostMain, s.ApiHostReview, s.ReportHostReview,
            s.PayHostReview, s.ApiHost9007, s.ReportHost9007, s.PayHost9007, s.ApiHostOverseas, s.ReportHostOverseas, s.PayHostOverseas })
        {
            Assert.Equal("127.0.0.1:8443", host);
        }
        Assert.Equal("https://127.0.0.1:8443/android/", s.DefaultCdnBase);
        Assert.Equal("qmrtwlzkpnhvxsjg", s.AesKey);
        Assert.Equal("7e3a0c95d1f84b26e09c5a73b2d18f64", s.AesIvHex);
        Assert.Equal(14, s.AesKeyPrefix.Length);
        Assert.Equal(21, s.HttpResKey.Length);
        Assert.Equal("5827", s.PlatformId);
        Assert.Equal("250", s.ChannelId);
        Assert.Equal("CN", s.LocalCountry);
        Assert.Equal("CNY", s.LocalCurrency);
        Assert.False(s.ReviewMode);
        Assert.Equal(1f, s.ScreenBrightness);
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void FileValuesApplyAndTheEnvironmentWinsOverTheFile()
    {
        var path = Path.Combine(folder, HostSettings.FileName);
        File.WriteAllText(path, "{ \"DevServicePort\": 9555, \"ApiHostMain\": \"api.local:7000\", \"ReviewMode\": true, \"ChannelId\": \"300\" }");
        var env = new Hashtable { ["QV_DEV_SERVICE_PORT"] = "9666", ["QV_API_HOST_9007"] = "edition.local" };
        var s = HostSettings.Load(path, env);
        Assert.Empty(s.Problems);
        Assert.Equal(9666, s.DevServicePort);
        Assert.Equal("api.local:7000", s.ApiHostMain);
        Assert.Equal("edition.local", s.ApiHost9007);
        // No source names PayHostMain, so it follows the final port: the default 8443 gives way to
        // 9555 from the file and that to 9666 from the environment. ApiHostMain was set outright
        // and keeps its own port 7000.
        Assert.Equal("127.0.0.1:9666", s.PayHostMain);
        Assert.Equal("https://127.0.0.1:9666/android/", s.DefaultCdnBase);
        Assert.True(s.ReviewMode);
        Assert.Equal("300", s.ChannelId);
    }

    /// <summary>
    /// Each row breaks one rule: a port above 65535, a scheme and path where a host belongs, a key
    /// or IV of the wrong form, an unknown name, and text that is cut off or not an object. The
    /// second value must occur in a problem, so a report has to name the setting or the kind of
    /// failure.
    /// </summary>
    [Theory]
    [InlineData("{ \"DevServicePort\": 70000 }", "DevServicePort")]
    [InlineData("{ \"ApiHostMain\": \"https://evil/x\" }", "ApiHostMain")]
    [InlineData("{ \"AesKey\": \"short\" }", "AesKey")]
    [InlineData("{ \"AesIv\": \"zz\" }", "AesIv")]
    [InlineData("{ \"HttpResKey\": \"0123456789\" }", "HttpResKey")]
    [InlineData("{ \"Unknown\": 1 }", "Unknown")]
    [InlineData("{ \"DevServicePort\": ", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    public void BadValuesAreReportedAndKeepTheirDefault(string json, string mentioned)
    {
        var path = Path.Combine(folder, HostSettings.FileName);
        File.WriteAllText(path, json);
        var s = HostSettings.Load(path, new Hashtable());
        Assert.Contains(s.Problems, p => p.Contains(mentioned, StringComparison.Ordinal));
        var defaults = HostSettings.Defaults();
        Assert.Equal(defaults.DevServicePort, s.DevServicePort);
        Assert.Equal(defaults.AesKey, s.AesKey);
        Assert.Equal(defaults.ApiHostMain, s.ApiHostMain);
        Assert.Equal(defaults.HttpResKey, s.HttpResKey);
    }

    [Fact]
    public void SecretsNeverAppearInTheTextFormOrTheProblems()
    {
        // AesKey has 16 characters and HttpResKey 21, the lengths of the defaults, while the
        // 25-character AesKeyPrefix exceeds the 14 of its default. So both outlets are tried: the
        // text form with values it holds and the problem list with one it refuses.
        var s = HostSettings.FromValues(new Dictionary<string, string>
        {
            ["AesKey"] = "abcdefghijklmnop",
            ["HttpResKey"] = "SECRETSECRETSECRET123",
            ["AesKeyPrefix"] = "bad-secret-value-too-long",
        });
        var text = s.ToString() + string.Join("\n", s.Problems);
        Assert.DoesNotContain("abcdefghijklmnop", text);
        Assert.DoesNotContain("SECRETSECRET", text);
        Assert.DoesNotContain("bad-secret-value", text);
        Assert.DoesNotContain(HostSettings.Defaults().AesIvHex, text);
        Assert.Contains("AesKey=(set)", text);
        Assert.Contains("DevServicePort=8443", text);
    }

    [Fact]
    public void EnvironmentNamesAreUpperSnakeWithThePrefix()
    {
        Assert.True(HostSettingKeys.TryGet("DevServicePort", out var port));
        // An underscore goes in before each later capital and before a run of digits, which itself
        // stays whole: ApiHost9007 gives API_HOST_9007.
        Assert.Equal("QV_DEV_SERVICE_PORT", port.EnvironmentName);
        Assert.True(HostSettingKeys.TryGet("ApiHost9007", out var edition));
        Assert.Equal("QV_API_HOST_9007", edition.EnvironmentName);
        Assert.True(HostSettingKeys.TryGet("AesIv", out var iv));
        Assert.Equal("QV_AES_IV", iv.EnvironmentName);
    }
}

[Collection(EngineCollection.Name)]
public class HostSettingsCurrentTests
{
    [Fact]
    public void CurrentIsReadFromThePackageFolderAndItsProblemsAreLogged()
    {
        using var scope = new ResourceScope();
        File.WriteAllText(scope.PackageFolder + "/" + HostSettings.FileName, "{ \"DevServicePort\": 9444, \"AesKey\": \"too-short\" }");
        // The reset has to follow the write, because Current keeps what it loaded earlier and
        // would miss the new file.
        HostSettings.ResetCurrent();
        Assert.Equal(9444, HostSettings.Current.DevServicePort);
        Assert.Equal(HostSettings.Defaults().AesKey, HostSettings.Current.AesKey);
        // Current is read twice but its one bad value is warned about once, without being quoted.
        Assert.Single(scope.Warnings);
        Assert.DoesNotContain("too-short", scope.Warnings[0]);
    }
}
