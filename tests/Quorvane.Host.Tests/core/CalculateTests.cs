/*
 * Exercises the formula evaluator Calculate through simple, which returns the number, and SumList,
 * which returns the formula text with its letters replaced by values. The cases cover precedence,
 * signs, letters, rounding, division by zero, malformed input and very deep nesting.
 */
using QV.Core;

namespace Quorvane.Host.Tests.Core;

public class CalculateTests
{
    /// <summary>
    /// Operators of equal rank group from the left: 8/2/2 is (8/2)/2 = 2, not 8. A minus counts as
    /// a sign at the start, after an opening parenthesis or after another operator, so 2*-3 gives
    /// -6.
    /// </summary>
    [Theory]
    [InlineData("1-2*3+4", -1)]
    [InlineData("(1+2)*3", 9)]
    [InlineData("8/2/2", 2)]
    [InlineData("-3+4", 1)]
    [InlineData("-(2)", -2)]
    [InlineData("(-3)*2", -6)]
    [InlineData("5*(-3)", -15)]
    [InlineData("2*-3", -6)]
    [InlineData("1 + 2 * ( 3 - 1 ) / 4", 2)]
    [InlineData("((((7))))", 7)]
    [InlineData("10-2-3", 5)]
    [InlineData("2.5*4", 10)]
    public void FormulasEvaluateByPrecedenceAndParentheses(string formula, double expected) =>
        Assert.Equal(expected, new Calculate().simple(formula));

    /// <summary>
    /// In doubles 0.1+0.2 is 0.30000000000000004; only rounding makes the exact comparison with 0.3
    /// hold.
    /// </summary>
    [Fact]
    public void ResultsAreRoundedToFifteenSignificantDigits() => Assert.Equal(0.3, new Calculate().simple("0.1+0.2"));

    [Fact]
    public void LettersTakeTheValuesInTheOrderTheyFirstAppear()
    {
        var calc = new Calculate();
        // The first new letter, a, takes 2 and b takes 3; the second a reuses 2, so 2*3+2 = 8.
        Assert.Equal(8, calc.simple("a*b+a", 2, 3));
        Assert.Equal("2*3+2", calc.SumList("a*b+a", new[] { 2d, 3d }));
        Assert.Equal(-6, calc.simple("x*y", 2, -3));
        Assert.Equal(10, calc.simple("a+b+c+d", new[] { 1d, 2d, 3d, 4d }));
    }

    [Fact]
    public void DivisionByZeroFollowsFloatingPointRules()
    {
        Assert.Equal(double.PositiveInfinity, new Calculate().simple("1/0"));
        Assert.True(double.IsNaN(new Calculate().simple("0/0")));
    }

    /// <summary>
    /// A letter without a value is malformed, and so is a number touching a parenthesis: 2(3) is
    /// not read as a product.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a+1")]
    [InlineData("(1+2")]
    [InlineData("1+2)")]
    [InlineData("1+*2")]
    [InlineData("*2")]
    [InlineData("1+")]
    [InlineData("()")]
    [InlineData("2(3)")]
    [InlineData("(2)3")]
    [InlineData("1.2.3")]
    public void MalformedFormulasRaiseAClearError(string formula)
    {
        var e = Assert.Throws<FormatException>(() => new Calculate().simple(formula));
        Assert.Contains("is not valid", e.Message);
    }

    [Fact]
    public void AVeryLongFormulaEvaluatesWithoutRecursion()
    {
        // The 20000 nested pairs reduce to 1, and the 20000 additions bring it to 20001. A parser
        // that recursed for each parenthesis could exhaust the stack, which would end the whole
        // test process.
        string formula = new string('(', 20000) + "1" + new string(')', 20000) + string.Concat(Enumerable.Repeat("+1", 20000));
        Assert.Equal(20001, new Calculate().simple(formula));
    }
}
