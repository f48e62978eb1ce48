/*
 * Checks which staging file names TempFiles.IsStale attributes to another run, first with a table
 * and then against a regular expression on 20,000 generated names. A name is stale once any one of
 * its suffixes carries a run id other than the current one. Sha1Tests stands apart and compares
 * the engine's SHA-1 with the platform's.
 */
using System.Text.RegularExpressions;
using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class TempFilesTests
{
    private static readonly string Own = TempFiles.RunId;
    /// <summary>
    /// The second choice keeps Other different from Own even in a run whose id is 0badf00d.
    /// </summary>
    private static readonly string Other = Own == "0badf00d" ? "1badf00d" : "0badf00d";

    /// <summary>
    /// A suffix is a dot, a tag, a dot, eight hex digits, a dash and a hex counter, as in
    /// "md5.tmp.0badf00d-1".
    /// </summary>
    public static TheoryData<string, bool> Names() => new()
    {
        { "md5", false },
        { "md5.tmp." + Other + "-1", true },
        { "md5.tmp." + Own + "-1f", false },
        { "b.vantor3d.patch." + Other + "-a.merge." + Own + "-2", true },   // nested, the inner one foreign
        { "b.vantor3d.merge." + Own + "-2.patch." + Own + "-3", false },
        { ".tmp." + Other + "-1", false },                                  // nothing before the suffix
        { "x.tmp." + Other + "-", false },                                  // no counter
        { "x.tmp." + Other.ToUpperInvariant() + "-1", Other.ToUpperInvariant() == Other }, // upper-case hex is no run id
        { "x.Tmp." + Other + "-1", false },                                 // the tag is lower-case letters
        { "x.tmp." + Other + "1-1", false },                                // nine digits
        { "x..tmp." + Other + "-1", true },
        { "x\n.tmp." + Other + "-1", false },                               // a line break in the name
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void AStagingNameOfAnotherRunIsStale(string name, bool stale) => Assert.Equal(stale, TempFiles.IsStale(name));

    [Fact]
    public void TheReaderAgreesWithTheStagingNamePatternOnGeneratedNames()
    {
        // The group captures once per repeated suffix, so all the run ids of a nested name can be
        // checked, not just the last.
        var pattern = new Regex(@"^.+?(?:\.[a-z]+\.(?<run>[0-9a-f]{8})-[0-9a-f]+)+$", RegexOptions.CultureInvariant);
        bool Reference(string n)
        {
            var m = pattern.Match(n);
            return m.Success && m.Groups["run"].Captures.Any(c => c.Value != Own);
        }
        var rnd = new Random(7);
        // Whole and partial suffixes are mixed with single characters so that random joins often
        // give valid or nearly valid names.
        string[] parts = { "a", "zz", ".", "-", "f", "0", "9", "\n", "G", "." + Own + "-", "." + Other + "-", ".tmp", ".x." + Other + "-1" };
        for (int i = 0; i < 20_000; i++)
        {
            var sb = new System.Text.StringBuilder();
            int n = rnd.Next(1, 9);
            for (int k = 0; k < n; k++) sb.Append(parts[rnd.Next(parts.Length)]);
            string name = sb.ToString();
            Assert.True(Reference(name) == TempFiles.IsStale(name), $"'{name.Replace("\n", "\\n")}'");
        }
    }
}

public class Sha1Tests
{
    [Fact]
    public void DigestsMatchTheStandardOnesForEveryPaddingCase()
    {
        Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", Convert.ToHexStringLower(Sha1.HashData("abc"u8)));
        var rnd = new Random(3);
        // SHA-1 adds a 0x80 byte and an eight-byte length, so 55 bytes still fit one 64-byte block
        // and 56 need a second. Lengths up to 300 cross that edge four times.
        for (int n = 0; n <= 300; n++)
        {
            var data = new byte[n];
            rnd.NextBytes(data);
            Assert.Equal(System.Security.Cryptography.SHA1.HashData(data), Sha1.HashData(data));
        }
    }
}
