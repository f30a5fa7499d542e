/*
 * Checks the Util helpers that need no running framework: number conversion, text handling, MD5
 * digests and the environment checks. The class therefore stays out of the engine collection and
 * creates no FrameworkRun. Expected values are literals, so a change in rounding, encoding or an
 * error prefix shows up directly.
 */
using System.Globalization;
using QV.Host;

namespace Quorvane.Host.Tests.Core;

public class UtilTests
{
    /// <summary>
    /// The parameter is object, so a string, a double, a float and null all go through the same
    /// conversion; null counts as zero.
    /// </summary>
    [Theory]
    [InlineData("1.236", 1.24f)]
    [InlineData(1.234, 1.23f)]
    [InlineData(-2.5f, -2.5f)]
    [InlineData(null, 0f)]
    public void FloatRoundsToTwoDecimals(object value, float expected)
    {
        Assert.Equal(expected, Util.Float(value));
    }

    [Fact]
    public void ConversionsDoNotDependOnTheCulture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma for decimals and the dot for grouping, so a culture-bound
            // parse of 1.236 would not give 1.24.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(1.24f, Util.Float("1.236"));
            Assert.Equal(12, Util.Int("12"));
            Assert.Equal(12, Util.Int(12.2));
            Assert.Equal(9_000_000_000L, Util.Long("9000000000"));
            Assert.Equal(0L, Util.Long(null));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("abc", "abc")]
    [InlineData("abc_", "")]
    public void UidIsThePartAfterTheLastUnderscore(string text, string expected)
    {
        Assert.Equal(expected, Util.Uid(text));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5IsLowerCaseHexOfTheUtf8Bytes(string text, string expected)
    {
        Assert.Equal(expected, Util.md5(text));
    }

    [Fact]
    public void Md5FileHashesTheBytesAndReportsFailures()
    {
        string path = Path.Combine(Path.GetTempPath(), "qv-md5-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, "abc");
        try
        {
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(path));
            Assert.Equal("abc", Util.GetFileText(path));
        }
        finally
        {
            File.Delete(path);
        }
        // The file has just been deleted, so hashing must fail, and the failure must carry the
        // helper's own prefix.
        Exception failure = Assert.ThrowsAny<Exception>(() => Util.md5file(path));
        Assert.StartsWith("md5file() fail, error:", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ReplaceReplacesEveryOccurrence()
    {
        Assert.Equal("x-y-z", Util.Replace("x_y_z", "_", "-"));
        // An empty search text leaves the input alone, whereas string.Replace would throw on it.
        Assert.Equal("abc", Util.Replace("abc", "", "-"));
    }

    [Fact]
    public void TheEnvironmentAndRuntimeFilesCheckOut()
    {
        Assert.True(Util.CheckEnvironment());
        Assert.Equal(0, Util.CheckRuntimeFile());
    }
}
