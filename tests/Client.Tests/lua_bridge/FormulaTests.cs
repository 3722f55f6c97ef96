/*
 * Feeds arithmetic texts to FormulaRule and checks the value, or the exception together with the
 * logged reason. FormulaRule calls the main script's FormulaByString function, which the
 * constructor takes out of LuaManager.mainTable. The _env initializer runs before the constructor
 * body, so the main script is already up by then.
 */
using Client.LuaBridge;

namespace Client.Tests.LuaBridge;

/// <summary>The main script's formula evaluator, reached as the shell reaches it.</summary>
[Collection("Engine")]
public sealed class FormulaTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public FormulaTests() => FormulaRule.instance._formulaFun = (LuaFunction)LuaManager.mainTable!["FormulaByString"]!;

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Power binds tighter than a leading minus, so -2^2 is -(2^2) = -4, and it groups from the
    /// right: 2^3^2 is 2^9 = 512, not 8^2 = 64.
    /// </summary>
    [Theory]
    [InlineData("1+2*3", 7.0)]
    [InlineData("(1 + 2) * 3", 9.0)]
    [InlineData("-2^2", -4.0)]
    [InlineData("2^-1", 0.5)]
    [InlineData("2^3^2", 512.0)]
    [InlineData("10 % 4", 2.0)]
    [InlineData(" 1.5e2 / 3 ", 50.0)]
    [InlineData(".5+.5", 1.0)]
    [InlineData("--3", 3.0)]
    [InlineData("7/2", 3.5)]
    public void Arithmetic_formulas_give_their_value(string text, double value) =>
        Assert.Equal(value, FormulaRule.instance.formulaByString(text));

    [Theory]
    [InlineData("os.exit()", "unexpected 'o' at position 1")]
    [InlineData("1+print('x')", "unexpected 'p' at position 3")]
    [InlineData("1+", "a number expected at the end")]
    [InlineData("", "a number expected at the end")]
    [InlineData("2 3", "unexpected '3' at position 3")]
    [InlineData("((1)", "')' expected")]
    [InlineData("1/0", "the result is not a finite number")]
    [InlineData("0x10", "unexpected 'x'")]
    public void Anything_but_arithmetic_is_a_clear_error_and_never_runs(string text, string message)
    {
        Assert.Throws<InvalidOperationException>(() => FormulaRule.instance.formulaByString(text));
        // Positions count from 1: in 1+print('x') the p is the third character.
        Assert.Contains(_env.Logs, l => l.Text.Contains("formula \"" + text + "\": " + message, StringComparison.Ordinal));
    }

    [Fact]
    public void Deep_nesting_and_long_texts_are_refused()
    {
        // Only 401 characters, so depth and not length must refuse it.
        Assert.Throws<InvalidOperationException>(() => FormulaRule.instance.formulaByString(new string('(', 200) + "1" + new string(')', 200)));
        Assert.True(_env.Logged("nested too deeply"));
        // 600 ones and 599 plus signs make 1199 characters without any nesting.
        Assert.Throws<InvalidOperationException>(() => FormulaRule.instance.formulaByString(string.Join("+", Enumerable.Repeat("1", 600))));
        Assert.True(_env.Logged("longer than 1000 characters"));
    }
}
