/*
 * Compares Arabic shaping and emoji translation with a per-line reversal of the same input. Setup
 * has to run first: it builds both texts, registers the emoji keys and sizes the buffer that the
 * two baselines share. The texts come from a fixed seed, so each run measures the same input.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantor.Engine;

namespace Vantor.Bench.TextWidgets;

/// <summary>
/// Arabic shaping of 1 MB of mixed Arabic and Latin chat lines (right-to-left mode) and emoji
/// translation of 1 MB of emoji-rich text, each against the floor of a plain reverse-and-copy loop
/// over the same text, line by line. The goal is within 10 times the floor.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class TextShapingBench
{
    private const int BYTES = 1 << 20;

    private string m_arabic = "";
    private string m_emoji = "";
    private char[] m_buffer = Array.Empty<char>();
    private readonly EmojiMap m_map = new();

    [GlobalSetup]
    public void Setup()
    {
        HeadlessDriver.Start();
        Debugger.UseLog = false;
        string[] words =
        {
            "\u0645\u0631\u062D\u0628\u0627", "\u0628\u0627\u0644\u0639\u0627\u0644\u0645", "\u0644\u0627", "\u0643\u064E\u062A\u064E\u0628\u064E",
            "hello", "world", "123", "(\u0627\u0644\u062C\u064A\u0634)", "<color=#ff0000>\u0647\u062C\u0648\u0645</color>", "50%", "\u201Cok\u201D", "VIP.",
        };
        m_arabic = Build(words, 9);
        EmojiMap.ClearEmojiKey();
        string[] keys = { "\U0001F600", "\U0001F1E8\U0001F1F3", "5\uFE0F\u20E3", "\U0001F44D\U0001F3FD", "\U0001F468\u200D\U0001F469\u200D\U0001F467", EmojiMap.DEFAULT_EMOJI };
        foreach (var k in keys) EmojiMap.AddEmojiKey(k);
        m_emoji = Build(new[] { "hi", "there", "\U0001F600", "\U0001F1E8\U0001F1F3", "5\uFE0F\u20E3", "\U0001F44D\U0001F3FD", "\U0001F468\u200D\U0001F469\u200D\U0001F467", "\U0001F680", "gg", "2" }, 12);
        // Sized for the longer text because ReverseLines copies either one into it, and allocated
        // here so that the baselines allocate only their result string.
        m_buffer = new char[Math.Max(m_arabic.Length, m_emoji.Length)];
    }

    // Lines of random words until the UTF-8 text is 1 MB.
    private static string Build(string[] words, int wordsPerLine)
    {
        var rng = new Random(1);
        var sb = new StringBuilder();
        int bytes = 0, n = 0;
        // The + 1 counts the one-byte separator after each word. The loop ends with the word that
        // reaches 1,048,576 bytes, so the text overshoots by one word at most. With 9 words a
        // line, words 9, 18 and so on are followed by a line feed.
        while (bytes < BYTES)
        {
            string w = words[rng.Next(words.Length)];
            sb.Append(w);
            bytes += Encoding.UTF8.GetByteCount(w) + 1;
            sb.Append(++n % wordsPerLine == 0 ? '\n' : ' ');
        }
        return sb.ToString();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    private string ReverseLines(string text)
    {
        var buf = m_buffer;
        text.CopyTo(buf);
        int start = 0;
        // The index runs one past the end so that a last line without a line feed is reversed too;
        // the length test comes first because the buffer may end there or hold other text beyond
        // it. For "ab", line feed, "cd" the reversals happen at i = 2 and i = 5 and give "ba",
        // line feed, "dc".
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && buf[i] != '\n') continue;
            Array.Reverse(buf, start, i - start);
            start = i + 1;
        }
        return new string(buf, 0, text.Length);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("arabic")]
    public string ReverseAndCopyArabic() => ReverseLines(m_arabic);

    [Benchmark, BenchmarkCategory("arabic")]
    public string? ShapeRightToLeft() => ArabicShaper.Fix(m_arabic, true);

    [Benchmark(Baseline = true), BenchmarkCategory("emoji")]
    public string ReverseAndCopyEmoji() => ReverseLines(m_emoji);

    [Benchmark, BenchmarkCategory("emoji")]
    public string TranslateEmoji() => m_map.Translate(m_emoji);
}
