/*
 * Pins down the formula evaluator: precedence, numbered arguments, the errors for malformed input
 * and the length limit. Most cases go through Evaluate, while Tokenize and PostFix are checked
 * directly where the intermediate tokens matter.
 */
using Ashgrove.Math;

namespace Ashgrove.Tests.Modules.Math;

public sealed class ExpressionEvaluatorTests
{
    /// <summary>
    /// The arguments are {0} = 2 and {1} = 5. Repeated operators show the grouping: 8 - 3 - 2 is 3
    /// from the left (7 from the right), and 2 ^ 3 ^ 2 is 2 ^ 9 = 512 from the right (64 from the
    /// left). Dividing by zero follows float rules and does not throw.
    /// </summary>
    [Theory]
    [InlineData("1 + 2 * 3", 7f)]
    [InlineData("(1 + 2) * 3", 9f)]
    [InlineData("8 - 3 - 2", 3f)]
    [InlineData("2 ^ 3 ^ 2", 512f)]
    [InlineData("{0} * {1} + 1", 11f)]
    [InlineData("{1}", 5f)]
    [InlineData("12.5", 12.5f)]
    [InlineData(".5", 0.5f)]
    [InlineData("1 / 0", float.PositiveInfinity)]
    [InlineData("16 / 4 / 2", 2f)]
    [InlineData("((2))", 2f)]
    public void Formulas(string formula, float value) => Assert.Equal(value, ExpressionEvaluator.Evaluate(formula, 2f, 5f));

    [Theory]
    [InlineData("(1 + 2")]
    [InlineData("1 + 2)")]
    public void UnbalancedParentheses(string formula)
        => Assert.Equal("Mismatched parentheses", Assert.Throws<Exception>(() => ExpressionEvaluator.Evaluate(formula)).Message);

    /// <summary>
    /// There is no unary minus: in "-3" the operator needs two operands and finds one.
    /// </summary>
    [Theory]
    [InlineData("-3")]
    [InlineData("")]
    [InlineData("+")]
    public void MissingOperandsEmptyTheStack(string formula)
        => Assert.Throws<InvalidOperationException>(() => ExpressionEvaluator.Evaluate(formula));

    [Theory]
    [InlineData("2x+3", 3f)] // "x+" is no operator: the numerals 2 and 3 remain, and the last one is the result
    [InlineData("1 + 2 % 3", 5f)] // the "+" read before the "%" is applied at the end, to the last two numerals
    [InlineData("1\t+ 2", 2f)]
    public void CharactersOutsideTheGrammarAreNotReportedAndHideLaterOperators(string formula, float value)
        => Assert.Equal(value, ExpressionEvaluator.Evaluate(formula));

    [Fact]
    public void APendingCharacterKeepsEveryLaterOperatorFromBeingRead()
        => Assert.Equal(new[] { "Numeral(2)", "Numeral(3)", "Numeral(4)" }, ShuntingYardAlgorithm.Tokenize("2x+3*4").Select(t => t.ToString()));

    [Fact]
    public void BadNumbersAndVariables()
    {
        Assert.Throws<FormatException>(() => ExpressionEvaluator.Evaluate("1..2"));
        Assert.Throws<IndexOutOfRangeException>(() => ExpressionEvaluator.Evaluate("{3}", 1f));
        // An index too large for an int is past the arguments as well, not an arithmetic overflow.
        Assert.Throws<IndexOutOfRangeException>(() => ExpressionEvaluator.Evaluate("{4294967296}", 1f));
        Assert.Throws<IndexOutOfRangeException>(() => ExpressionEvaluator.Evaluate("{99999999999999999999999}"));
        Assert.Equal(new[] { "Numeral(2)", "Numeral(3)", "Variable(0)", "+", "*" }, ShuntingYardAlgorithm.PostFix("2*(3+{0})").Select(t => t.ToString()));
    }

    [Fact]
    public void AFormulaLongerThanTheCapIsRefusedBeforeItIsRead()
    {
        // The string has 1 + 2 * 32767 = 65535 characters, the longest sum of this form under the
        // cap, and adds up to 32768.
        string atCap = "1" + string.Concat(Enumerable.Repeat("+1", (ShuntingYardAlgorithm.MAX_FORMULA_LENGTH - 1) / 2));
        Assert.Equal((atCap.Length + 1) / 2, ExpressionEvaluator.Evaluate(atCap));
        var e = Assert.Throws<ArgumentException>(() => ExpressionEvaluator.Evaluate(new string('1', 4 * 1024 * 1024)));
        Assert.Contains("at most 65536", e.Message);
    }
}
