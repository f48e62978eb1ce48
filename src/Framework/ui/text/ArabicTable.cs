namespace Vantor;

/// <summary>One base letter and its isolated presentation form.</summary>
public readonly struct ArabicMapping
{
    public readonly int from;
    public readonly int to;

    public ArabicMapping(int from, int to)
    {
        this.from = from;
        this.to = to;
    }
}

/// <summary>
/// The Arabic and Persian letters the shaper knows, each mapped to its isolated presentation form;
/// the final, initial and medial forms follow it at +1, +2 and +3. Alef maksura takes the Farsi
/// yeh forms (U+FBFC..U+FBFF), as the game's fonts expect.
/// </summary>
public sealed class ArabicTable
{
    public static ArabicMapping[] mapList = Array.Empty<ArabicMapping>();

    // Direct lookup over U+0621..U+06CC, filled from mapList: the answer of the linear search
    // without the search.
    private const int FIRST = 0x0621;
    private const int LAST = 0x06CC;
    private static char[] s_lookup = null!;

    // Created with the type, so the lookup is ready before the first conversion (declared last:
    // static fields initialise in order).
    private static readonly ArabicTable s_arabicMapper = new();

    public static ArabicTable ArabicMapper => s_arabicMapper;

    private ArabicTable()
    {
        var list = new List<ArabicMapping>(42);
        // Hamza .. ghain: U+0621..U+063A, isolated forms in table order with their form counts.
        ReadOnlySpan<int> isolated =
        [
            0xFE80, 0xFE81, 0xFE83, 0xFE85, 0xFE87, 0xFE89, 0xFE8D, 0xFE8F, 0xFE93, 0xFE95, 0xFE99, 0xFE9D, 0xFEA1,
            0xFEA5, 0xFEA9, 0xFEAB, 0xFEAD, 0xFEAF, 0xFEB1, 0xFEB5, 0xFEB9, 0xFEBD, 0xFEC1, 0xFEC5, 0xFEC9, 0xFECD,
        ];
        for (int i = 0; i < isolated.Length; i++) list.Add(new ArabicMapping(0x0621 + i, isolated[i]));
        // Feh .. yeh: U+0641..U+064A.
        ReadOnlySpan<int> second = [0xFED1, 0xFED5, 0xFED9, 0xFEDD, 0xFEE1, 0xFEE5, 0xFEE9, 0xFEED, 0xFBFC, 0xFEF1];
        for (int i = 0; i < second.Length; i++) list.Add(new ArabicMapping(0x0641 + i, second[i]));
        // Persian: peh, tcheh, jeh, keheh, gaf, Farsi yeh.
        list.Add(new ArabicMapping(0x067E, 0xFB56));
        list.Add(new ArabicMapping(0x0686, 0xFB7A));
        list.Add(new ArabicMapping(0x0698, 0xFB8A));
        list.Add(new ArabicMapping(0x06A9, 0xFB8E));
        list.Add(new ArabicMapping(0x06AF, 0xFB92));
        list.Add(new ArabicMapping(0x06CC, 0xFBFC));
        mapList = list.ToArray();

        var lookup = new char[LAST - FIRST + 1];
        for (int i = 0; i < lookup.Length; i++) lookup[i] = (char)(FIRST + i);
        // The first mapping of a letter wins, as in a front-to-back search.
        for (int i = mapList.Length - 1; i >= 0; i--) lookup[mapList[i].from - FIRST] = (char)mapList[i].to;
        s_lookup = lookup;
    }

    /// <summary>The isolated form of a known letter; anything else unchanged.</summary>
    public int Convert(int toBeConverted)
    {
        uint k = (uint)(toBeConverted - FIRST);
        return k < (uint)s_lookup.Length ? s_lookup[k] : toBeConverted;
    }

    internal static char ConvertChar(char c)
    {
        uint k = (uint)(c - FIRST);
        return k < (uint)s_lookup.Length ? s_lookup[k] : c;
    }
}
