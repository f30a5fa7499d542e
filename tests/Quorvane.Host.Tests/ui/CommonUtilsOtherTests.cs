/*
 * Covers the level formulas of CommonUtils, both the rounding of good ones and the logged "0" of
 * bad ones, along with a few small text, asset, clipboard and address helpers.
 */
using QV.Core;
using Quorvane.Engine;

namespace Quorvane.Host.Tests.UI;

[Collection(EngineCollection.Name)]
public class CommonUtilsOtherTests
{
    /// <summary>
    /// Halves decide the rounding: 2/4 = 0.5 gives 0, 6/4 = 1.5 gives 2, 10/4 = 2.5 gives 2, and 3
    /// * 1.5 = 4.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData("level*2+1", 5, "11")]
    [InlineData("level*level", 12, "144")]
    [InlineData("level/4", 2, "0")]
    [InlineData("level/4", 6, "2")]
    [InlineData("level/4", 10, "2")]
    [InlineData("100", 3, "100")]
    [InlineData("(level+1)*1.5", 2, "4")]
    public void FormulasOfTheLevelGiveWholeNumbersRoundedHalfToEven(string formula, int level, string expected) =>
        Assert.Equal(expected, CommonUtils.FormulaStr(formula, level));

    /// <summary>
    /// The last two parse but are too big: 1e400 exceeds a double, and 3 * 9e18 = 2.7e19 exceeds a
    /// 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData("level+")]
    [InlineData("lvl*2")]
    [InlineData("1/0")]
    [InlineData("(level")]
    [InlineData("")]
    [InlineData(")")]
    [InlineData("()")]
    [InlineData("*2")]
    [InlineData("2**3")]
    [InlineData("(1)(2)")]
    [InlineData("1e400")]
    [InlineData("level*9e18")]
    public void ABadFormulaIsLoggedAndGivesZero(string formula)
    {
        var errors = new List<string>();
        // The logger is a static delegate, so the finally block puts it back even when the
        // assertion throws.
        Action<object> saved = CustomDebug.LogError;
        CustomDebug.LogError = o => errors.Add(o.ToString());
        try
        {
            Assert.Equal("0", CommonUtils.FormulaStr(formula, 3));
        }
        finally
        {
            CustomDebug.LogError = saved;
        }
        Assert.Single(errors);
        Assert.StartsWith("FormulaStr: ", errors[0]);
    }

    [Fact]
    public void SmallJobs()
    {
        Assert.Equal("a-b-c", CommonUtils.StringReplace("a+b+c", "+", "-"));
        Assert.Equal("", CommonUtils.GetMonoSize());
        Assert.Null(CommonUtils.LoadAssetAtPath("Assets/x.prefab", typeof(SceneObject)));
        Assert.Null(CommonUtils.LoadAllAssetsAtPath("Assets/x.prefab"));
        CommonUtils.Copy2Board("复制的文字");
        Assert.Equal("复制的文字", SystemClipboard.Text);
        // The answer depends on the machine, so an empty string passes as well as an IPv4 address
        // ending in a slash.
        string v4 = CommonUtils.GetIPAddress(false);
        Assert.True(v4 == "" || (v4.EndsWith('/') && System.Net.IPAddress.TryParse(v4.TrimEnd('/'), out var a) &&
            a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork), v4);
    }
}
