using BenchmarkDotNet.Attributes;
using Vantor;
using Vantor.Engine;

namespace Vantor.Bench.TextWidgets;

/// <summary>
/// Typing 10,000 characters into a focused multi-line field that already holds 5,000 units (words
/// and line feeds), at the middle of the text, one character per frame through the key-event
/// queue: each frame validates, inserts and reports the character, updates the label once (the
/// whole text laid out, the draw window cut around the caret) and rebuilds the label and caret
/// meshes. The baseline inserts the same characters at the same places with
/// <see cref="System.Text.StringBuilder.Insert(int, char)"/>. Goal: under 1 ms per character.
/// Run: dotnet run -c Release --project bench -- --filter '*InputFieldTypingBench*'
/// </summary>
[MemoryDiagnoser]
public class InputFieldTypingBench
{
    private const int Existing = 5000, Typed = 10_000;
    private static readonly string s_start = BuildText();
    private InputFieldEx m_field = null!;
    private HeadlessDriver m_driver = null!;
    private static readonly string[] s_letters = Enumerable.Range(0, 26).Select(i => ((char)('a' + i)).ToString()).ToArray();
    private readonly System.Text.StringBuilder m_builder = new();

    private static string BuildText()
    {
        var sb = new System.Text.StringBuilder();
        int word = 0;
        while (sb.Length < Existing)
        {
            sb.Append("word").Append(word++ % 100);
            sb.Append(word % 10 == 0 ? '\n' : ' ');
        }
        return sb.ToString(0, Existing);
    }

    [GlobalSetup(Target = nameof(TypeIntoField))]
    public void SetupField()
    {
        var driver = m_driver = HeadlessDriver.Start();
        driver.Backend.Resize(800, 600);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>().UseMouse = false;
        var so = new SceneObject("field", active: false);
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(600, 400);
        var label = new SceneObject("label", active: false);
        var lrt = label.ReplaceTransform<RectTransform>();
        lrt.SetParent(rt, false);
        lrt.SizeDelta = new Vector2(580, 380);
        var text = label.AddComponent<VexelText>();
        text.FontSize = 18;
        label.SetActive(true);
        m_field = so.AddComponent<InputFieldEx>();
        m_field.textComponent = text;
        m_field.lineType = InputField.LineType.MultiLineNewline;
        so.SetActive(true);
        m_field.ActivateInputField();
        driver.Step(2);
        if (!m_field.isFocused) throw new InvalidOperationException("the field did not take focus");
    }

    [IterationSetup(Target = nameof(TypeIntoField))]
    public void ResetField()
    {
        m_field.text = s_start;
        m_field.caretPosition = Existing / 2;
        m_driver.Step();
    }

    [IterationSetup(Target = nameof(StringBuilderInsert))]
    public void ResetBuilder() => m_builder.Clear().Append(s_start);

    [Benchmark(OperationsPerInvoke = Typed)]
    public void TypeIntoField()
    {
        for (int i = 0; i < Typed; i++)
        {
            Input.Feed.Text(s_letters[i % 26]);
            m_driver.Step();
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Typed)]
    public void StringBuilderInsert()
    {
        int at = Existing / 2;
        for (int i = 0; i < Typed; i++) m_builder.Insert(at++, (char)('a' + i % 26));
    }
}
