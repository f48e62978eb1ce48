/*
 * Checks how CVersion turns dotted version text into numbers, and what it gives back for text it
 * can't use. Bad text yields null plus a logged error rather than an exception, so the parsing
 * tests start the headless driver, create a log probe, parse, step the driver and only then count
 * errors. The remaining tests cover the short string forms, the helper that reads the last number
 * and the ordering operators.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class CVersionTests
{
    /// <summary>
    /// Spaces and a sign around a number are accepted, as in "1. 2 .3" or "-1.+2.0.3". An empty
    /// part, a letter, a fifth number or a value too big for an int rejects the whole text.
    /// </summary>
    public static TheoryData<string, int[], string?> Parses => new()
    {
        // text, numbers (empty: none), error fragment logged
        { "1.2.0.7", new[] { 1, 2, 0, 7 }, null },
        { "7", new[] { 7 }, null },
        { " 7.8", new[] { 7, 8 }, null },
        { "1. 2 .3", new[] { 1, 2, 3 }, null },
        { "-1.+2.0.3", new[] { -1, 2, 0, 3 }, null },
        { "1.2.0.7.9", Array.Empty<int>(), "Have no version num!-->1.2.0.7.9" },
        { "1..2", Array.Empty<int>(), "Invaild Version Code:1..2" },
        { "1.2.x", Array.Empty<int>(), "Invaild Version Code:1.2.x" },
        { "1.2.0.99999999999", Array.Empty<int>(), "Invaild Version Code:" },
        { "", Array.Empty<int>(), "Version Code Is Null!" },
    };

    [Theory]
    [MemberData(nameof(Parses))]
    public void Parsing(string text, int[] numbers, string? error)
    {
        var d = HeadlessDriver.Start();
        var log = new LogProbe();
        var v = CVersion.ToVersion(text);
        d.Step();
        if (numbers.Length == 0) Assert.Null(v);
        else
        {
            Assert.NotNull(v);
            // Count and GetIdxValue together give the parsed numbers, while ToString must return
            // the input text unchanged, so " 7.8" keeps its leading space.
            Assert.Equal(numbers, Enumerable.Range(0, v!.Count).Select(v.GetIdxValue));
            Assert.Equal(text, v.ToString());
        }
        // Good text must log no errors whatever; bad text must log its expected message exactly
        // once.
        Assert.Equal(error == null ? 0 : 1, error == null ? log.Errors : log.Count(LogKind.Error, error));
    }

    [Fact]
    public void ShortFormsAndShortVersions()
    {
        HeadlessDriver.Start();
        var v = CVersion.ToVersion("1.2.0.7")!;
        // The base form takes the first two numbers and the store form the first three. A version
        // with fewer throws instead of giving a shorter string.
        Assert.Equal(("1.2", "1.2.0"), (v.GetStrOfBase(), v.GetStrOfStore()));
        var one = CVersion.ToVersion("7")!;
        Assert.Throws<ArgumentOutOfRangeException>(() => one.GetStrOfBase());
        Assert.Throws<ArgumentOutOfRangeException>(() => CVersion.ToVersion("1.2")!.GetStrOfStore());
        Assert.Throws<ArgumentOutOfRangeException>(() => v.GetIdxValue(4));
    }

    [Fact]
    public void AFullVersionNeedsFourNumbers()
    {
        var d = HeadlessDriver.Start();
        var log = new LogProbe();
        Assert.Equal(7, CVersion.ToFullVersion("1.2.0.7")!.GetIdxValue(3));
        Assert.Null(CVersion.ToFullVersion("1.2.0"));
        Assert.Null(CVersion.ToFullVersion("1.2.0.x"));
        Assert.Null(CVersion.ToFullVersion(null));
        d.Step();
        // "1.2.0" parses but is one number short, so it gets its own message, while "1.2.0.x"
        // already fails in parsing and logs the parser's message.
        Assert.Equal(1, log.Count(LogKind.Error, "Version needs 4 numbers:1.2.0"));
        Assert.Equal(1, log.Count(LogKind.Error, "Invaild Version Code:1.2.0.x"));
    }

    /// <summary>
    /// Only the text after the last dot counts, or the whole text if there is no dot. Null, an
    /// empty tail, letters and overflow give 0.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.40", 40)]
    [InlineData("12", 12)]
    [InlineData("1.2.", 0)]
    [InlineData("abc", 0)]
    [InlineData("1.2.3. 9 ", 9)]
    [InlineData("1.2.3.99999999999", 0)]
    [InlineData(null, 0)]
    public void LastNumber(string? text, int expected) => Assert.Equal(expected, CVersion.GetLastVersionNum(text));

    [Theory]
    // a, b, sign of a compared with b
    [InlineData("1.2.0.7", "1.2.0.7", 0)]
    [InlineData("2.0.0.0", "1.9.9.9", 1)]
    [InlineData("1.3.0.0", "1.2.9.9", 1)]
    [InlineData("1.2.1.0", "1.2.0.9", 1)]
    [InlineData("1.2.0.8", "1.2.0.7", 1)]
    [InlineData("1.2", "1.2.0.0", 0)]
    [InlineData("1.2", "1.2.0.1", -1)]
    [InlineData(" 1.+2.0.7", "1.2.0.7", 0)]
    [InlineData("-1.0.0.0", "0.0.0.0", -1)]
    [InlineData("1.2.0.10", "1.2.0.9", 1)]
    public void Comparisons(string a, string b, int sign)
    {
        HeadlessDriver.Start();
        var va = CVersion.ToVersion(a)!;
        var vb = CVersion.ToVersion(b)!;
        Assert.Equal(sign, Math.Sign(va.CompareTo(vb)));
        Assert.Equal(-sign, Math.Sign(vb.CompareTo(va)));
        Assert.Equal(sign == 0, va == vb);
        Assert.Equal(sign != 0, va != vb);
        Assert.Equal(sign > 0, va > vb);
        Assert.Equal(sign < 0, va < vb);
        Assert.Equal(sign >= 0, va >= vb);
        Assert.Equal(sign <= 0, va <= vb);
        // Equal versions can differ in text and length, so the hash must ignore both.
        if (sign == 0) Assert.Equal(va.GetHashCode(), vb.GetHashCode());
        Assert.True(va > null);
        Assert.False(va == null);
    }
}
