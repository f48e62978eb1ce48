/*
 * Checks small static helpers for texts, numbers, time, bytes, sorted lists, scene lookups and
 * interpolation, mostly by comparing one call with a fixed result. Many methods are pure and are
 * tested through theory tables. Those that touch the engine call HeadlessDriver.Start first, since
 * they read or change static state such as Util.UtcNow or Application.TargetFrameRate. In those
 * tests the order of calls is part of what is checked.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;
using Vantor.Engine;

namespace Vantor.Tests;

public class UtilTests
{
    /// <summary>
    /// The unit is chosen before rounding: 1048575 is one byte short of a megabyte, so it stays in
    /// KB and prints as 1024.00KB. MB is the largest unit in the table, so 5 * 1024 MB prints as
    /// 5120.00MB. Plain bytes carry no decimals.
    /// </summary>
    [Theory]
    [InlineData(0L, "0B")]
    [InlineData(512L, "512B")]
    [InlineData(1023L, "1023B")]
    [InlineData(-5L, "-5B")]
    [InlineData(1024L, "1.00KB")]
    [InlineData(1536L, "1.50KB")]
    [InlineData(1048575L, "1024.00KB")]
    [InlineData(1048576L, "1.00MB")]
    [InlineData(5368709120L, "5120.00MB")]
    public void FormatByte(long bytes, string text) => Assert.Equal(text, Util.FormatByte(bytes));

    [Fact]
    public void TextsIgnoreTheThreadCulture()
    {
        // A culture with a decimal comma and a different group separator must not leak in.
        var old = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        comma.NumberFormat.NegativeSign = "~";
        // The culture is replaced only for the calls below and restored in the finally block, so
        // other code on this thread does not format with these signs.
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal("1.50KB", Util.FormatByte(1536));
            Assert.Equal("-1,234", Util.formatNum(-1234, null));
            Assert.Equal("-5B", Util.FormatByte(-5));
            Assert.Equal("1d 01:01:01", Util.FormatClock(90061, false));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// The sign must not count as a digit when grouping, or -100 would become "-,100".
    /// long.MinValue has no positive counterpart in a long, so an approach that negates first would
    /// overflow on it.
    /// </summary>
    [Theory]
    [InlineData(12L, "12")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(1234L, "1,234")]
    [InlineData(123456L, "123,456")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(-100L, "-100")]
    [InlineData(-1000L, "-1,000")]
    [InlineData(-123456L, "-123,456")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void FormatNum(long n, string text)
    {
        var b = new StringBuilder("old");
        Assert.Equal(text, Util.formatNum(n, b));
        // The builder starts with "old" so that both outcomes can be seen: texts of three or more
        // characters replace its content instead of being appended.
        Assert.Equal(text.Length <= 2 ? "old" : text, b.ToString()); // a short number leaves the builder alone
        Assert.Equal(text, Util.formatNum(n, null));
    }

    /// <summary>
    /// The flag drops the hour only while it is zero: 59 gives "00:59", but 3600 still gives
    /// "01:00:00". From 86400 on, a day count is put in front. For example, 90061 is 86400 + 3600 +
    /// 60 + 1, which gives "1d 01:01:01".
    /// </summary>
    [Theory]
    [InlineData(59, true, "00:59")]
    [InlineData(59, false, "00:00:59")]
    [InlineData(125, true, "02:05")]
    [InlineData(125, false, "00:02:05")]
    [InlineData(3600, true, "01:00:00")]
    [InlineData(3725, false, "01:02:05")]
    [InlineData(86400, true, "1d 00:00:00")]
    [InlineData(86400, false, "1d 00:00:00")]
    [InlineData(90061, false, "1d 01:01:01")]
    public void FormatClock(int clock, bool noHour, string text) => Assert.Equal(text, Util.FormatClock(clock, noHour));

    /// <summary>
    /// From one day on only days and hours are shown: 90000 is 86400 + 3600, so "1d 01h". The flag
    /// then removes the hour but leaves the space after "1d". Below a day the flag has no effect
    /// and the full clock is shown.
    /// </summary>
    [Theory]
    [InlineData(90000, false, "1d 01h")]
    [InlineData(90000, true, "1d ")]
    [InlineData(3599, false, "00:59:59")]
    [InlineData(3599, true, "00:59:59")]
    [InlineData(0, false, "00:00:00")]
    public void BriefTime(int clock, bool noHour, string text) => Assert.Equal(text, Util.BriefTime(clock, noHour));

    /// <summary>
    /// The accepted range is U+4E00 to U+9FFF with both ends included; U+A000 is just outside. An
    /// emoji takes two chars, and the scan must go on behind it to find the character that follows.
    /// </summary>
    [Theory]
    [InlineData("plain latin", false)]
    [InlineData("has 中 inside", true)]
    [InlineData("\U0001F600中", true)]
    [InlineData("\U0001F600", false)]
    [InlineData("\uD800", false)]              // a lone surrogate is skipped
    [InlineData("\u4E00", true)]
    [InlineData("\u9FFF", true)]
    [InlineData("\u9FFF\u0000", true)]
    [InlineData("\uA000", false)]
    [InlineData("", false)]
    public void IsHaveChinese(string text, bool has) => Assert.Equal(has, Util.IsHaveChinese(text));

    [Fact]
    public void TimeStampsCountFromTheEpoch()
    {
        HeadlessDriver.Start();
        // One second after the epoch gives 1 in seconds and 1000 in milliseconds, which fixes both
        // the origin and the unit.
        Util.UtcNow = () => new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc);
        Assert.Equal(1, Util.GetCurrTimeStamp());
        Assert.Equal(1000, Util.GetCurrMilliSeconds());
        // The extra 500 milliseconds show that the seconds value drops the fraction while the
        // milliseconds value keeps it.
        Util.UtcNow = () => new DateTime(2026, 12, 26, 7, 0, 0, 500, DateTimeKind.Utc);
        Assert.Equal(1798268400L, Util.GetCurrTimeStamp());
        Assert.Equal(1798268400500L, Util.GetCurrMilliSeconds());
        HeadlessDriver.Start();
        // The lower bound is the fixed instant above minus 365 days, so the check does not depend
        // on the exact moment of the run.
        Assert.InRange(Util.GetCurrTimeStamp(), 1798268400L - 86400 * 365, long.MaxValue);
        Assert.Matches(@"^\d{8}_\d{4}$", Util.GetCurrTimeStr());
    }

    [Fact]
    public void DigestsAndDecoding()
    {
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", Util.GetMD5Hash("hello"));
        // Three bytes decode to one character, so the length of the text is not the length of the
        // array.
        Assert.Equal("中", Util.GetUTF8String(new byte[] { 0xE4, 0xB8, 0xAD }));
    }

    [Fact]
    public void DesktopIsProcessorKindZero()
    {
        Assert.Equal(0, Util.GetSystemArchType());
        Assert.Equal(0, Util.GetNotSystemArchType());
    }

    /// <summary>
    /// Only the local area network counts as wifi, while the carrier network counts as reachable
    /// too.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, false, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void NetworkState(NetworkReachability r, bool wifi, bool reachable)
    {
        HeadlessDriver.Start();
        Application.ReachabilityOverride = r;
        Assert.Equal(wifi, Util.IsWifi());
        Assert.Equal(reachable, Util.IsNetworkReachability());
    }

    public static TheoryData<(NetworkInterfaceType, OperationalStatus, string)[], string> Interfaces => new()
    {
        // The last interface listed wins, whatever its kind or state.
        { new[] { (NetworkInterfaceType.Loopback, OperationalStatus.Up, "") }, "" },
        { new[] { (NetworkInterfaceType.Ethernet, OperationalStatus.Up, "AABBCCDDEEFF"), (NetworkInterfaceType.Loopback, OperationalStatus.Up, "000000000000") }, "000000000000" },
        { new[] { (NetworkInterfaceType.Ethernet, OperationalStatus.Up, "111111111111"), (NetworkInterfaceType.Wireless80211, OperationalStatus.Down, "222222222222") }, "222222222222" },
        { Array.Empty<(NetworkInterfaceType, OperationalStatus, string)>(), "NULL" },
    };

    /// <summary>
    /// An empty list gives the text "NULL", not a null reference. An empty address from the last
    /// interface is returned as it is, so "" and "NULL" mean different things.
    /// </summary>
    [Theory, MemberData(nameof(Interfaces))]
    public void PhysicalAddressIsTheLastInterfaceListed((NetworkInterfaceType, OperationalStatus, string)[] list, string mac) =>
        Assert.Equal(mac, Util.ChoosePhysicalAddress(list));

    /// <summary>
    /// The outcome depends on the machine. An IPv4 address with a non-null hardware address, the
    /// known exception text, or a failed host name lookup are all accepted; other exceptions fail
    /// the test.
    /// </summary>
    [Fact]
    public void NetworkAddressAnswersOrFailsWithTheKnownText()
    {
        HeadlessDriver.Start();
        try
        {
            Util.GetNetworkAddress(out var ip, out var mac);
            Assert.Matches(@"^\d+\.\d+\.\d+\.\d+$", ip);
            Assert.NotNull(mac);
        }
        catch (InvalidOperationException e)
        {
            Assert.Equal("No network adapters with an IPv4 address in the system!", e.Message);
        }
        catch (System.Net.Sockets.SocketException) { /* no resolvable host name on this machine */ }
    }

    [Fact]
    public void ScrollBoostIsCountedPerMoverAndRestoresTheRateInForce()
    {
        HeadlessDriver.Start();
        Application.TargetFrameRate = 45;
        // Movers are told apart by object. The second true for a must not count again, or its
        // single false would leave the boost on and the rate would not return to 45 after b stops.
        object a = new(), b = new();
        Util.ScrollRectMove(a, true);
        Assert.Equal(120, Application.TargetFrameRate);
        Util.ScrollRectMove(a, true);   // repeated: nothing more
        Util.ScrollRectMove(b, true);
        Util.ScrollRectMove(a, false);
        Assert.Equal(120, Application.TargetFrameRate); // b still moves
        Util.ScrollRectMove(b, false);
        Assert.Equal(45, Application.TargetFrameRate);
        Util.ScrollRectMove(b, false);  // already off: no change
        Assert.Equal(45, Application.TargetFrameRate);
        Assert.False(Util.IsScrollBoostOn);

        // The shared form: true, true, false restores the rate saved by the first true.
        Application.TargetFrameRate = 30;
        // Without a mover argument the calls are not counted: one false ends the boost after two
        // trues. The second true must not save the current 120 as the rate to restore.
        Util.ScrollRectMove(true);
        Util.ScrollRectMove(true);
        Util.ScrollRectMove(false);
        Assert.Equal(30, Application.TargetFrameRate);

        // A saved rate of 0 is not restored: 120 stays in place.
        Application.TargetFrameRate = 0;
        Util.ScrollRectMove(true);
        Util.ScrollRectMove(false);
        Assert.Equal(120, Application.TargetFrameRate);
    }

    [Fact]
    public void SceneTreeLookups()
    {
        HeadlessDriver.Start();
        // The tree is Item with children Icon and Deep, and Icon has its own child named Deep.
        // Icon is attached before the sibling, which decides which Deep a search reaches first.
        var item = new SceneObject("Item");
        var icon = new SceneObject("Icon"); icon.Transform.SetParent(item.Transform);
        var deep = new SceneObject("Deep"); deep.Transform.SetParent(icon.Transform);
        var sibling = new SceneObject("Deep"); sibling.Transform.SetParent(item.Transform);
        Assert.Equal("Item/", Util.GetTransformNamePath(item));
        Assert.Equal("Item/Icon/Deep/", Util.GetTransformNamePath(deep));
        Assert.Equal("", Util.GetTransformNamePath(null));
        Assert.Same(deep, Util.FindDeepChild(item, "Deep")); // the first child's subtree comes before its sibling
        Assert.Null(Util.FindDeepChild(item, "None"));
        Assert.Null(Util.FindDeepChild(null, "Deep"));
        // The search covers only what lies below the starting object, so its own name is not
        // found.
        Assert.Null(Util.FindDeepChild(item, "Item"));
    }

    [Fact]
    public void RemoveDictionaryAndUploadBudget()
    {
        HeadlessDriver.Start();
        var d = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        // A key that is missing from the dictionary, here "x", is passed over without an error.
        Util.RemoveDictionary(d, new List<string> { "a", "x", "c" });
        Assert.Equal(new[] { "b" }, d.Keys);
        Util.SetAsyncUploadTimeSlice(8);
        Assert.Equal(8, Application.AsyncUploadTimeSlice);
    }

    [Fact]
    public void VectorLogUsesThreeDecimals()
    {
        HeadlessDriver.Start();
        var probe = new LogProbe();
        Util.LogFloatVector3(new Vector3(1, 2.5f, -1234.5678f));
        // The numbers are rounded to three decimals and their thousands are grouped, so the commas
        // in -1,234.568 and between the parts look alike. Single also proves that exactly one
        // entry was logged.
        Assert.Equal("Vector3(1.000, 2.500, -1,234.568)", probe.Entries.Single().Text);
    }
}

public class ByteUtilTests
{
    [Fact]
    public void HexTexts()
    {
        Assert.Equal("0A", ByteUtil.ToHex((byte)10));
        Assert.Equal("00FF10", ByteUtil.ToHex(new byte[] { 0, 255, 16 }));
        // The format applies to each byte separately. "x" does not pad, so 0 gives one digit and
        // the result is "0ff10", which can no longer be split back into bytes with certainty.
        Assert.Equal("0ff10", ByteUtil.ToHex(new byte[] { 0, 255, 16 }, "x"));
        Assert.Equal("FF10", ByteUtil.ToHex(new byte[] { 0, 255, 16 }, 1, 2));
        // With a count of 0 no element is read, so even an offset beyond the array gives an empty
        // text. A count that runs past the end throws, as the next line shows.
        Assert.Equal("", ByteUtil.ToHex(new byte[] { 1 }, 5, 0));
        Assert.Throws<IndexOutOfRangeException>(() => ByteUtil.ToHex(new byte[] { 1 }, 0, 2));
        Assert.Equal("hé", ByteUtil.Utf8ToStr("hé"u8.ToArray()));
        // The last two arguments are a byte offset and a byte count. The letter é takes two bytes
        // in UTF-8, so 1 and 2 select exactly that letter.
        Assert.Equal("é", ByteUtil.Utf8ToStr("hé"u8.ToArray(), 1, 2));
        Assert.Equal("hé", ByteUtil.ToStr("hé"u8.ToArray()));
    }

    [Fact]
    public void LittleEndianWrites()
    {
        var b = new byte[6];
        // The argument's type selects the overload and thereby the width: uint and int write four
        // bytes, ushort and short two, byte one. That is why the calls below need their casts.
        ByteUtil.WriteTo(b, 0, 0x01020304u);
        Assert.Equal(new byte[] { 4, 3, 2, 1, 0, 0 }, b);
        ByteUtil.WriteTo(b, 2, -2);
        // -2 is FE FF FF FF with the lowest byte first, laid over positions 2 to 5; the first two
        // bytes stay from the earlier write.
        Assert.Equal(new byte[] { 4, 3, 0xFE, 0xFF, 0xFF, 0xFF }, b);
        ByteUtil.WriteTo(b, 4, (ushort)0x0A0B);
        ByteUtil.WriteTo(b, 0, (short)-1);
        ByteUtil.WriteTo(b, 2, (byte)7);
        Assert.Equal(new byte[] { 0xFF, 0xFF, 7, 0xFF, 0x0B, 0x0A }, b);
        // A value that does not fit fails and writes nothing.
        Assert.Throws<IndexOutOfRangeException>(() => ByteUtil.WriteTo(b, 3, 0x11111111u));
        Assert.Throws<IndexOutOfRangeException>(() => ByteUtil.WriteTo(b, -1, (ushort)1));
        Assert.Equal(0xFF, b[3]);
    }
}

public class SystemExtendsTests
{
    [Fact]
    public void PathsAndTexts()
    {
        // Separators become "/" and letters become lower case.
        Assert.Equal("a/b", "A\\B".StandardPath());
        // The old prefix is found despite different case, while the replacement keeps its own
        // spelling, hence the capital in "Data".
        Assert.Equal("x/Data/c", "X\\OLD\\c".ReplacePath("x\\Old", "x/Data"));
        Assert.Equal("abc", "abc?x".SubstringTo("?"));
        Assert.Equal("abc?x", "abc?x".SubstringTo("#"));
        // The line ending is a carriage return and line feed on every platform, unlike
        // StringBuilder.AppendLine.
        Assert.Equal("a\r\n", new StringBuilder().AppendLineEx("a").ToString());
        var l = new List<int> { 1, 2, 1, 3, 1 };
        // Every equal element goes, including the first and the last; the rest keep their order.
        l.RemoveValues(1);
        Assert.Equal(new[] { 2, 3 }, l);
    }
}

public class GenericUtilTests
{
    /// <summary>
    /// Both bounds are inclusive, so an empty list is searched from 0 to -1 and must end at once. A
    /// missing key gives plain -1, unlike Array.BinarySearch, which returns the complement of the
    /// insertion point.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, 2, 1)]
    [InlineData(new[] { 1, 2 }, 3, -1)]
    [InlineData(new[] { 1, 3, 5, 7, 9 }, 1, 0)]
    [InlineData(new[] { 1, 3, 5, 7, 9 }, 9, 4)]
    [InlineData(new[] { 1, 3, 5, 7, 9 }, 4, -1)]
    [InlineData(new int[0], 4, -1)]
    public void BinarySearch(int[] list, int key, int index) =>
        Assert.Equal(index, GenericUtil.BinarySearch(list, 0, list.Length - 1, key));

    [Fact]
    public void RemoveFromSortedListRemoves()
    {
        var l = new List<int> { 1, 3, 5, 7 };
        // The argument is a value and not an index: 5 stands at index 2. When nothing matches, the
        // result is false and the list keeps its length.
        Assert.True(GenericUtil.RemoveFromSortedList(l, 5));
        Assert.Equal(new[] { 1, 3, 7 }, l);
        Assert.False(GenericUtil.RemoveFromSortedList(l, 4));
        Assert.Equal(3, l.Count);
    }

    [Fact]
    public void InitArrayMatrix()
    {
        // The two dimensions differ, so a fill that mixed them up would leave cells at 0 or run
        // out of range.
        var m = new int[2, 3];
        GenericUtil.InitArrayMatrix(m, 7);
        Assert.All(m.Cast<int>(), v => Assert.Equal(7, v));
    }
}

public class NMathTests
{
    /// <summary>
    /// The factor is clamped to the range 0 to 1, so -1 gives the start and 2 gives the end instead
    /// of running past them.
    /// </summary>
    [Theory]
    [InlineData(0.0, 10.0, 0.5f, 5.0)]
    [InlineData(0.0, 10.0, -1f, 0.0)]
    [InlineData(0.0, 10.0, 2f, 10.0)]
    public void LerpDouble(double a, double b, float t, double r) => Assert.Equal(r, NMath.Lerp(a, b, t), 6);

    [Fact]
    public void LerpVectorsAndColoursByElapsedTime()
    {
        // The last two arguments are elapsed and total time: 1 of 2 is halfway, so 10 becomes 5.
        // Elapsed time beyond the total, 3 of 2, stays at the target.
        Assert.Equal(new Vector3(5, -5, 1), NMath.Lerp(Vector3.zero, new Vector3(10, -10, 2), 1f, 2f));
        Assert.Equal(new Vector3(10, -10, 2), NMath.Lerp(Vector3.zero, new Vector3(10, -10, 2), 3f, 2f));
        // Dividing 0 by 0 in floats gives NaN, which would spoil each component, so a zero total
        // needs its own case.
        Assert.Equal(new Vector3(10, -10, 2), NMath.Lerp(Vector3.zero, new Vector3(10, -10, 2), 0f, 0f)); // no total time: at the target
        var c = NMath.Lerp(new Color(0, 0, 0, 0), new Color(1, 1, 1, 1), 0.25f, 1f);
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 0.25f), c);
    }
}
