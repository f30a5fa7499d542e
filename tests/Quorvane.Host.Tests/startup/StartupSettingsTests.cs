/*
 * Feeds raw setting values to HostSettings.FromValues and checks that bad ones fall back to a
 * default.
 */
using QV.Core;

namespace Quorvane.Host.Tests.Startup;

public sealed class StartupSettingsTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("TRUE", true)]
    [InlineData("maybe", true)]
    public void UpdateModeIsOnUnlessSwitchedOff(string value, bool expected)
    {
        var values = new Dictionary<string, string>();
        // A null row leaves the key out, which tests the default; "maybe" shows that an unreadable
        // value also keeps updates on.
        if (value != null)
        {
            values[HostSettingKeys.UpdateMode] = value;
        }
        Assert.Equal(expected, HostSettings.FromValues(values).UpdateMode);
    }

    [Theory]
    [InlineData("0123456789", "0123456789")]
    [InlineData("abcdef0123", "abcdef0123")]
    [InlineData("12345", "b41a73d9f2")]
    [InlineData("zzzzzzzzzz", "b41a73d9f2")]
    public void TheCrashReportIdIsTenHexDigits(string value, string expected)
    {
        HostSettings settings = HostSettings.FromValues(new Dictionary<string, string> { [HostSettingKeys.CrashReportAppId] = value });

        Assert.Equal(expected, settings.CrashReportAppId);
        // A problem is recorded exactly when the value was replaced: 12345 is too short, and the z
        // row has ten characters but no hex digits.
        Assert.Equal(expected != value, settings.Problems.Count > 0);
    }
}
