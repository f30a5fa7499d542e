/*
 * Checks SDKInterfaceHelp, which passes questions to the platform activity, falls back when a
 * method is missing, picks service addresses and signs request fields. ActivityAnswers scripts the
 * activity's replies; without it the desktop layer answers from HostSettings. A ResourceScope
 * comes first in every test, because it installs those settings and captures the engine log that
 * several tests inspect.
 */
using QV.Core;
using QV.Host;
using Quorvane.Engine;

namespace Quorvane.Host.Tests.Resources;

[Collection(EngineCollection.Name)]
public class SDKInterfaceHelpTests
{
    [Fact]
    public void ActivityAnswersReachTheCaller()
    {
        using var scope = new ResourceScope();
        using var activity = new ActivityAnswers()
            .Answer("getPlatformId", "9007").Answer("getLocalCountry", "DE").Answer("getLocalCurrency", "EUR")
            .Answer("getChannelId", "301").Answer("GetIsInner", "1").Answer("GetScreenBrightnessN", 0.25f)
            .Answer("getPackageName", "com.quorvane.client").Answer("getGamePkg", "pkg").Answer("ExtendFunc", "ok");
        Assert.Equal("9007", SDKInterfaceHelp.GetPlatform());
        Assert.Equal("DE", SDKInterfaceHelp.GetLocalCountry());
        Assert.Equal("EUR", SDKInterfaceHelp.GetLocalCurrency());
        Assert.Equal("301", SDKInterfaceHelp.GetChannel());
        Assert.Equal("1", SDKInterfaceHelp.GetIsInner());
        Assert.Equal(0.25f, SDKInterfaceHelp.GetScreenBrightness());
        Assert.Equal("com.quorvane.client", SDKInterfaceHelp.GetPackageName());
        Assert.Equal("pkg", SDKInterfaceHelp.GetGamePkg());
        Assert.Equal("ok", SDKInterfaceHelp.CallNativeExtendFunc("{}"));
        // An empty log proves that no answer came from a fallback that reports an error.
        Assert.Empty(scope.EngineLog.Entries);
    }

    /// <summary>
    /// There are three kinds of fallback: platform, country and currency return a default and log
    /// an error, channel, inner flag, brightness and version code return a default without an
    /// error, and GetGamePkg lets the exception through.
    /// </summary>
    [Fact]
    public void MissingActivityMethodsFallBackAsEachMemberSays()
    {
        using var scope = new ResourceScope();
        using var activity = new ActivityAnswers();
        foreach (var method in new[] { "getPlatformId", "getLocalCountry", "getLocalCurrency", "getChannelId", "GetIsInner",
            "GetScreenBrightnessN", "SetScreenBrightnessN", "getVersionCode", "getGamePkg", "Anything" })
        {
            activity.Remove(method);
        }
        Assert.Equal("5827", SDKInterfaceHelp.GetPlatform());
        Assert.Equal("CN", SDKInterfaceHelp.GetLocalCountry());
        Assert.Equal("CNY", SDKInterfaceHelp.GetLocalCurrency());
        // Counted here and again after the quieter calls; the number must stay at 3, one for each
        // of the calls above.
        Assert.Equal(3, scope.EngineLog.Entries.Count(e => e.Type == LogType.Error));
        Assert.True(scope.EngineLog.Contains(LogType.Error, "GetPlatform():"));
        Assert.True(scope.EngineLog.Contains(LogType.Error, "NoSuchMethodError: getPlatformId"));
        Assert.Equal("250", SDKInterfaceHelp.GetChannel());
        Assert.Equal("0", SDKInterfaceHelp.GetIsInner());
        Assert.Equal(1f, SDKInterfaceHelp.GetScreenBrightness());
        SDKInterfaceHelp.SetScreenBrightness(0.5f);
        SDKInterfaceHelp.CallNative("Anything", "x", "y");
        Assert.Equal("0.0.0", SDKInterfaceHelp.GetVersionCode());
        Assert.True(scope.EngineLog.Contains(LogType.Log, "ExLog versionCode:0.0.0"));
        Assert.Equal(3, scope.EngineLog.Entries.Count(e => e.Type == LogType.Error));
        Assert.ThrowsAny<Exception>(() => SDKInterfaceHelp.GetGamePkg());
    }

    /// <summary>
    /// No ActivityAnswers is created, so the replies come from the settings given to the scope.
    /// </summary>
    [Fact]
    public void TheDesktopPlatformLayerAnswersFromTheInstallationSettings()
    {
        var settings = HostSettings.FromValues(new Dictionary<string, string>
        {
            ["PlatformId"] = "9007", ["ChannelId"] = "301", ["ScreenBrightness"] = "0.4", ["VersionCode"] = "27",
            ["ApiHost9007"] = "127.0.0.1:9100",
        });
        using var scope = new ResourceScope(settings);
        Assert.Equal("9007", SDKInterfaceHelp.GetPlatform());
        Assert.Equal("301", SDKInterfaceHelp.GetChannel());
        Assert.Equal("CN", SDKInterfaceHelp.GetLocalCountry());
        Assert.Equal("27.0.0", SDKInterfaceHelp.GetVersionCode());
        Assert.Equal(0.4f, SDKInterfaceHelp.GetScreenBrightness());
        SDKInterfaceHelp.SetScreenBrightness(0.7f);
        Assert.Equal(0.7f, SDKInterfaceHelp.GetScreenBrightness());
        Assert.Equal("https://127.0.0.1:9100", SDKInterfaceHelp.GetDKMPHPPort());
        // One call comes from GetPlatform and one from GetDKMPHPPort, which asks for the platform
        // to choose its host; the id is therefore not remembered between calls.
        Assert.Equal(2, Quorvane.Engine.Platform.FakeActivity.Current.CallCount("getPlatformId"));
    }

    [Fact]
    public void VersionCodeGetsTwoZeroParts()
    {
        using var scope = new ResourceScope();
        using var activity = new ActivityAnswers().Answer("getVersionCode", 123);
        // The activity answers with an integer, which becomes the first part of the version text:
        // 123 gives "123.0.0".
        Assert.Equal("123.0.0", SDKInterfaceHelp.GetVersionCode());
        Assert.True(scope.EngineLog.Contains(LogType.Log, "ExLog versionCode:123.0.0"));
    }

    /// <summary>
    /// The type is matched with case, so "PAY" is unknown and, like an empty type, gets the API
    /// address.
    /// </summary>
    [Theory]
    [InlineData("pay", "https://pay.local")]
    [InlineData("send", "https://report.local")]
    [InlineData("PAY", "https://api.local")]
    [InlineData("", "https://api.local")]
    public void ServicePortsByType(string type, string expected)
    {
        var settings = HostSettings.FromValues(new Dictionary<string, string>
        {
            ["ApiHostMain"] = "api.local", ["ReportHostMain"] = "report.local", ["PayHostMain"] = "pay.local",
        });
        using var scope = new ResourceScope(settings);
        using var activity = new ActivityAnswers().Answer("getPlatformId", "5827");
        Assert.Equal(expected, SDKInterfaceHelp.GetPHPPort(type));
        Assert.Equal("https://api.local", SDKInterfaceHelp.GetDKMPHPPort());
    }

    /// <summary>
    /// Fields are sorted by name, each written as name directly followed by value, and joined with
    /// "&amp;". Ordinal order puts capitals first, so "B" precedes "a". An empty value leaves just
    /// the name, and an empty dictionary is still signed.
    /// </summary>
    [Fact]
    public void SignatureSortsKeysOrdinallyAndJoinsNameValuePairs()
    {
        using var scope = new ResourceScope();
        // md5("a1&b2" + constant), md5("B2&a1" + constant), md5("" + constant) and md5("empty&k" + constant), made with md5sum.
        Assert.Equal("bf56af0cdf19df2124a41f75da272249", SDKInterfaceHelp.GetSignature(new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" }));
        Assert.Equal("d32967983da84448b4dc4d04183aa5d4", SDKInterfaceHelp.GetSignature(new Dictionary<string, string> { ["a"] = "1", ["B"] = "2" }));
        Assert.Equal("38fb34ee70281ff492f29abce44e156e", SDKInterfaceHelp.GetSignature(new Dictionary<string, string>()));
        Assert.Equal("02703f90b48172a82855110f28c59164", SDKInterfaceHelp.GetSignature(new Dictionary<string, string> { ["k"] = "", ["empty"] = "" }));
    }

    [Fact]
    public void SignatureDoesNotDependOnTheCulture()
    {
        using var scope = new ResourceScope();
        // These names sort differently under linguistic rules, and Turkish treats dotted and
        // dotless i as separate letters. By code unit the order is I, _, a, i, ı.
        var fields = new Dictionary<string, string> { ["i"] = "1", ["I"] = "2", ["ı"] = "3", ["a"] = "4", ["_"] = "5" };
        var old = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            var turkish = SDKInterfaceHelp.GetSignature(fields);
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            Assert.Equal(turkish, SDKInterfaceHelp.GetSignature(fields));
            // The joined text is passed without the constant, so GetResInfoMd5 has to add it for
            // the digests to agree.
            Assert.Equal(Md5.GetResInfoMd5("I2&_5&a4&i1&ı3"), turkish);
        }
        finally
        {
            // Restored even when an assertion fails, so that code running later on this thread
            // does not inherit the changed culture.
            System.Globalization.CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void FixedAnswersOfThisEdition()
    {
        using var scope = new ResourceScope();
        Assert.True(SDKInterfaceHelp.IsSupportSDK());
        Assert.False(SDKInterfaceHelp.IsReview());
        Assert.True(SDKInterfaceHelp.CheckRunPlatform("Android"));
        // The platform name is compared with case.
        Assert.False(SDKInterfaceHelp.CheckRunPlatform("android"));
        Assert.Equal("main_area", SDKInterfaceHelp.GetPackageArea());
        Assert.Equal(0, SDKInterfaceHelp.AQYSDK_Pay(1, "", "", ""));
        Assert.Null(SDKInterfaceHelp.PC360BD_CallNative("x"));
        Assert.Equal(string.Empty, SDKInterfaceHelp.GetDeviceLanguage());
        // Form-style escaping: a space becomes "+", other characters become upper-case hex of
        // their UTF-8 bytes (three for 你), and "-_.*" stay as they are while "!" and "~" are
        // escaped.
        Assert.Equal("a+b%26c%3D%E4%BD%A0-_.*%21%7E", SDKInterfaceHelp.EscapeURL("a b&c=你-_.*!~"));
        Assert.Null(SDKInterfaceHelp.EscapeURL(null));
        Assert.Equal(DeviceInfo.deviceModel + "_" + DeviceInfo.deviceUniqueIdentifier, SDKInterfaceHelp.GetDeviceIDInfo());
    }
}
