/*
 * Checks the bundle md5 list: lines of eight colon-separated fields that FileHelper parses into
 * ABFileInfo records and GameHelper writes back. ReadingRules feeds the rows of Lines through the
 * whole-text reader, FieldsOfALine calls the single-line parser directly, and the last two tests
 * cover the writer and reading from disk. Tests that read a whole text start HeadlessDriver first,
 * before a LogProbe or a data path is used. The sample lines A, B and C are in the exact form the
 * writer produces, so texts compare without normalising.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class Md5ListTests
{
    private const string A = "a.vantor3d:md5a:10:5:1.0.0.1::0:0";
    private const string B = "b.vantor3d:md5b:20:8:1.0.0.2:1.0.0.1:6:3";
    private const string C = "c.vantor3d:md5c:30:9:1.0.0.3::0:0";

    /// <summary>
    /// Bad lines fall into two groups. A refused name, or a line with fewer than eight fields, is
    /// skipped and reading goes on, so the A after it is still read. A repeated name or an
    /// unreadable number ends the reading but keeps the entries before it, so the C after it is
    /// missing. For example "x.vantor3d:m:1:2:v::0" has seven fields and is skipped without an
    /// error, while a refused name logs one.
    /// </summary>
    public static TheoryData<string, string, string[], string?> Lines => new()
    {
        // case, text, names read (in order), fragment of the error logged (null: no error)
        { "good", A + "\n" + B + "\n" + C + "\n", new[] { "a.vantor3d", "b.vantor3d", "c.vantor3d" }, null },
        { "no final line feed", A + "\n" + B, new[] { "a.vantor3d", "b.vantor3d" }, null },
        { "empty lines", "\n\n" + A + "\n\n\n" + B + "\n", new[] { "a.vantor3d", "b.vantor3d" }, null },
        { "short line skipped", "x.vantor3d:m:1:2:v::0\n" + A + "\n", new[] { "a.vantor3d" }, null },
        { "blank CRLF line skipped", A + "\r\n\r\n" + B + "\r\n", new[] { "a.vantor3d", "b.vantor3d" }, null },
        { "duplicate stops", A + "\n" + B + "\na.vantor3d:other:1:1:9::0:0\n" + C + "\n", new[] { "a.vantor3d", "b.vantor3d" }, "repeated bundle name: a.vantor3d" },
        { "bad number stops", A + "\n" + B + "\nc.vantor3d:m:x1:2:v::0:0\n" + C + "\n", new[] { "a.vantor3d", "b.vantor3d" }, "rawSize is not a number: 'x1'" },
        { "overflowing number stops", A + "\nb.vantor3d:m:1:2:v::0:99999999999999999999\n" + C, new[] { "a.vantor3d" }, "PatchSize is not a number" },
        { "largest 32-bit sizes read", "big.vantor3d:m:2147483647:2147483647:v::-2147483648:0\n", new[] { "big.vantor3d" }, null },
        { "one past 32 bits stops", A + "\nbig.vantor3d:m:2147483648:1:v::0:0\n" + C, new[] { "a.vantor3d" }, "rawSize is not a number: '2147483648'" },
        { "one below 32 bits stops", A + "\nbig.vantor3d:m:1:1:v::-2147483649:0\n" + C, new[] { "a.vantor3d" }, "PatchBaseSize is not a number: '-2147483649'" },
        { "parent traversal refused", "../evil.vantor3d:m:1:2:v::0:0\n" + A + "\n", new[] { "a.vantor3d" }, "refused bundle name '../evil.vantor3d'" },
        { "bare dot-dot refused", "..:m:1:2:v::0:0\n" + A + "\n", new[] { "a.vantor3d" }, "refused bundle name '..'" },
        { "sub-folder refused", "sub/x.vantor3d:m:1:2:v::0:0\n" + A + "\n", new[] { "a.vantor3d" }, "refused bundle name" },
        { "backslash refused", "sub\\x.vantor3d:m:1:2:v::0:0\n" + A + "\n", new[] { "a.vantor3d" }, "refused bundle name" },
        { "absolute refused", "/etc/passwd:m:1:2:v::0:0\n" + A + "\n", new[] { "a.vantor3d" }, "refused bundle name '/etc/passwd'" },
        { "empty name refused", ":m:1:2:v::0:0\n" + A + "\n", new[] { "a.vantor3d" }, "refused bundle name ''" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ReadingRules(string label, string text, string[] names, string? error)
    {
        HeadlessDriver.Start();
        // Created before the text is read, so that it catches the errors logged during the read.
        var log = new LogProbe();
        var dic = FileHelper.ReadABMD5FromText(text);
        // SequenceEqual compares order as well as content, so the table must give its names back
        // in file order.
        Assert.True(names.SequenceEqual(dic.Keys), label + ": " + string.Join(",", dic.Keys));
        if (error == null) Assert.True(log.Errors == 0, label);
        else Assert.True(log.Count(LogKind.Error, error) == 1, label + ": " + string.Join(" | ", log.Entries.Select(e => e.Text)));
        // A number that cannot be parsed reaches the log through the reader's own exception
        // message, once, instead of being thrown at the caller.
        if (error != null && error.Contains("not a number"))
            Assert.Equal(1, log.Count(LogKind.Error, "ReadABMD5FromText Exception,msg:"));
    }

    [Fact]
    public void FieldsOfALine()
    {
        var info = new ABFileInfo();
        Assert.True(FileHelper.ParseABFileInfo("a:b:1:2:3.4.5.6:3.4.5.5:7:8", info));
        Assert.Equal(("a", "b", 1, 2, "3.4.5.6", "3.4.5.5", 7, 8),
            (info.filename, info.md5, info.rawSize, info.compressSize, info.version, info.PatchBaseVer, info.PatchBaseSize, info.PatchSize));
        Assert.True(info.HavePatch());

        // A ninth field is ignored. Numbers may have spaces around them, so ": 2 :" gives 2, but
        // text fields keep theirs, so the md5 stays " m ".
        var nine = new ABFileInfo();
        Assert.True(FileHelper.ParseABFileInfo("n: m :-1: 2 : v ::0:0:extra", nine));
        Assert.Equal((" m ", -1, 2, " v ", "", false), (nine.md5, nine.rawSize, nine.compressSize, nine.version, nine.PatchBaseVer, nine.HavePatch()));

        // A carriage return left by a CRLF file ends up in the last field, where number parsing
        // accepts it as trailing white space.
        var cr = new ABFileInfo();
        Assert.True(FileHelper.ParseABFileInfo("c:m:1:2:v::0:5\r", cr));
        Assert.Equal(5, cr.PatchSize);

        // Seven fields answer false and leave the record at its defaults, of which the version is
        // "new". A bad eighth field throws instead, and the file name is still empty afterwards,
        // so it must not be assigned before the numbers have parsed.
        var untouched = new ABFileInfo();
        Assert.False(FileHelper.ParseABFileInfo("a:b:1:2:v:w:7", untouched));
        Assert.Equal(("", "new", 0), (untouched.filename, untouched.version, untouched.rawSize));
        Assert.Throws<FormatException>(() => FileHelper.ParseABFileInfo("a:b:1:2:v:w:7:eight", untouched));
        Assert.Equal("", untouched.filename);
    }

    [Fact]
    public void WriterFormAndRoundTrip()
    {
        HeadlessDriver.Start();
        var dic = FileHelper.ReadABMD5FromText(A + "\n" + B + "\n" + C + "\n");
        string text = GameHelper.GenABFileDicMd5String(dic);
        Assert.Equal(A + "\n" + B + "\n" + C + "\n", text);
        Assert.EndsWith(":1.0.0.1::0:0\n", GameHelper.GenABFileDicMd5String(new Dictionary<string, ABFileInfo> { ["a"] = dic["a.vantor3d"] }));
        Assert.Equal("", GameHelper.GenABFileDicMd5String(new Dictionary<string, ABFileRTInfo>()));

        var back = FileHelper.ReadABMD5FromText(text);
        Assert.Equal(dic.Keys, back.Keys);
        // Records are compared through their written lines, which carry all eight fields, one key
        // at a time so that a failure concerns a single record.
        foreach (var k in dic.Keys)
            Assert.Equal(GameHelper.GenABFileDicMd5String(new Dictionary<string, ABFileInfo> { [k] = dic[k] }),
                GameHelper.GenABFileDicMd5String(new Dictionary<string, ABFileInfo> { [k] = back[k] }));

        // The line carries the record's own name, not the table key; negative numbers stay plain.
        var r = new ABFileInfo { filename = "own.vantor3d", md5 = "m", rawSize = -3, version = "2" };
        Assert.Equal("own.vantor3d:m:-3:0:2::0:0\n", GameHelper.GenABFileDicMd5String(new Dictionary<string, ABFileInfo> { ["key"] = r }));
    }

    [Fact]
    public void ListFilesAreReadFromDisk()
    {
        HeadlessDriver.Start();
        string dir = Application.PersistentDataPath;
        // A missing file reads as an empty table, not as an exception.
        Assert.Empty(FileHelper.ReadAbMD5Info(dir + "/missing"));
        File.WriteAllText(dir + "/md5", A + "\n" + B + "\n");
        Assert.Equal(new[] { "a.vantor3d", "b.vantor3d" }, FileHelper.ReadAbMD5Info(dir + "/md5").Keys);

        Assert.Empty(FileHelper.ReadMD5Info(dir + "/missing"));
        // This simpler list takes name and value pairs. Empty parts are dropped, so "one::2"
        // counts as a pair, while "bad" with one part and "three:3:4" with three are passed over.
        File.WriteAllText(dir + "/two", "x:1\n\none::2\nbad\nthree:3:4\n");
        var two = FileHelper.ReadMD5Info(dir + "/two");
        Assert.Equal(new Dictionary<string, string> { ["x"] = "1", ["one"] = "2" }, two);
        // Here a repeated name throws, unlike in the eight-field list, where it is logged and the
        // earlier entries are kept.
        Assert.Throws<InvalidDataException>(() => FileHelper.ReadMD5FromText("x:1\nx:2\n"));
    }
}
