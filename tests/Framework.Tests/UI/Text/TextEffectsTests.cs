/*
 * Drives four text effect components and reads back what they leave on a label. Each test builds a
 * fresh Label, which starts the headless driver and a canvas, then adds the component under test
 * to the text's object. The frame-driven effects are started and stepped with D.Step(), and
 * progress is read from the number of drawn quads, the text value, the scale or alpha, or a
 * completion callback. The gradient needs no frames: its test passes hand-made vertices straight
 * to ModifyMesh. The last test starts the typewriters and the number from a Lua chunk instead of
 * from C#.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>The typewriters, the rolling number and the gradient on a label of the default font, on the fake clock.</summary>
public class TextEffectsTests
{
    private sealed class Label
    {
        /// <summary>
        /// Started in a field initialiser, which runs before the constructor body, so the driver is
        /// up before the first scene object is created.
        /// </summary>
        public readonly HeadlessDriver D = HeadlessDriver.Start();
        public readonly Text Text;

        public Label(string text = "")
        {
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var o = new SceneObject("label");
            var rt = o.ReplaceTransform<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.SizeDelta = new Vector2(400, 80);
            Text = o.AddComponent<Text>();
            Text.Font = Text.DefaultFont;
            Text.FontSize = 30;
            Text.TextValue = text;
            // One frame builds the label's mesh, so a test starts from a drawn label and counts
            // only its own frames.
            D.Step();
        }

        /// <summary>Character quads in the label's drawn mesh.</summary>
        public int Quads => Text.CanvasRenderer.Mesh.Indices.Count / 6;
    }

    [Fact]
    public void TheTypewriterRevealsOneCharacterPerFrameInFrameModeAndEndsOnce()
    {
        var l = new Label();
        var tw = l.Text.SceneObject.AddComponent<Typewriter>();
        int ends = 0;
        tw.OnTypeWriteEnd = () => ends++;
        tw.StartTypewriting("abc", 0, false);
        // The frame timer's first pass comes in the frame after the start; from then on one character a frame.
        var shown = new List<int>();
        // Takes just the first frame in which the end was seen; a second end would show in the
        // count of ends instead.
        var endedAt = new List<int>();
        for (int i = 0; i < 6; i++) { l.D.Step(); shown.Add(l.Quads); if (ends > 0 && endedAt.Count == 0) endedAt.Add(i); }
        // Leading frames without a quad are dropped, so the check is on the pace and not on the
        // delay before the first character.
        var run = shown.SkipWhile(q => q == 0).ToList();
        Assert.Equal(new[] { 1, 2, 3 }, run.Take(3));
        Assert.Equal(1, ends);
        // For example, if shown is 0, 1, 2, 3, 3, 3, the full text first appears at index 3 and
        // the end must be noted at 4.
        Assert.Equal(shown.IndexOf(3) + 1, endedAt.Single());   // the frame after the last character
        Assert.False(tw.isTypewriting);

        // A restart while running keeps one timer: still one character a frame, one end.
        ends = 0;
        tw.StartTypewriting("abcd", 0, false);
        l.D.Step();
        // The second start comes one frame into the first run. Two timers side by side would
        // reveal two characters a frame or report the end twice, and either breaks the checks
        // below.
        tw.StartTypewriting("abcd", 0, false);
        shown.Clear();
        for (int i = 0; i < 7; i++) { l.D.Step(); shown.Add(l.Quads); }
        Assert.Equal(new[] { 1, 2, 3, 4 }, shown.SkipWhile(q => q == 0).Take(4));
        Assert.Equal(1, ends);
    }

    [Fact]
    public void TheTypewriterIgnoresItsSpeedAndRichTextSkipsTheTags()
    {
        var l = new Label();
        var tw = l.Text.SceneObject.AddComponent<Typewriter>();
        tw.StartTypewriting("abcdef", 0.5f, false);
        var shown = new List<int>();
        for (int i = 0; i < 4; i++) { l.D.Step(); shown.Add(l.Quads); }
        Assert.Equal(new[] { 1, 2, 3 }, shown.SkipWhile(q => q == 0).Take(3));    // one a frame whatever the speed
        Assert.Equal(0.5f, tw.typeSpeed);
        // Ending early reveals the rest at once: all six letters are drawn on the next frame,
        // though the run had not reached them.
        tw.EndTypewriting();
        l.D.Step();
        Assert.Equal(6, l.Quads);

        // The tag's characters collapse into one quad: the run ends long before a frame per character.
        var r = new Label();
        r.Text.SupportRichText = true;
        var rich = r.Text.SceneObject.AddComponent<Typewriter>();
        int ends = 0, frames = 0;
        rich.OnTypeWriteEnd = () => ends++;
        const string words = "<color=#ff0000>ab</color>c";
        rich.StartTypewriting(words, 0, true);
        // The cap of 100 frames keeps a run that never ends from hanging the test; ends then stays
        // 0 and the next check fails.
        while (ends == 0 && frames < 100) { r.D.Step(); frames++; }
        Assert.Equal(1, ends);
        // The string has 26 characters, tags included, so the run must end in fewer than 13
        // frames. Timing each tag character separately would take about twice that.
        Assert.True(frames < words.Length / 2, $"{frames} frames");
        r.D.Step();
        // Only a lower bound, the three visible letters, because the tags may take up quads of
        // their own.
        Assert.True(r.Quads >= 3);
    }

    [Fact]
    public void TheNewTypewriterStepsByItsFrequencyAndFadesInTwentySteps()
    {
        var l = new Label();
        var tw = l.Text.SceneObject.AddComponent<TypewriterNew>();
        int done = 0;
        tw.completeFunc = () => done++;
        l.D.FrameSeconds = 0.06;   // one step a frame (a step is taken once the time gathered exceeds 0.05)
        tw.StartTypewriting("abcdefghij", 0.05f);
        // The count is known as soon as the typewriter is started, before a frame has passed.
        Assert.Equal(10, tw.QuadCount);
        int steps = 0;
        while (done == 0 && steps < 40) { l.D.Step(); steps++; }
        // Ten quads at one step a frame, and one further step before completion is reported.
        Assert.Equal(11, steps);
        Assert.Equal(1, done);

        var f = new Label();
        var fade = f.Text.SceneObject.AddComponent<TypewriterNew>();
        fade.coverWithAlpha = true;
        int faded = 0;
        fade.completeFunc = () => faded++;
        f.D.FrameSeconds = 0.06;
        fade.StartTypewriting("ab", 0.05f);
        var group = f.Text.SceneObject.GetComponent<CanvasGroup>();
        Assert.NotNull(group);          // added when missing
        // The alpha drops to 0 within the start call, so the text is already hidden before the
        // first step.
        Assert.Equal(0f, group!.Alpha);
        steps = 0;
        while (faded == 0 && steps < 40) { f.D.Step(); steps++; }
        // Two letters still take twenty frames, so the length of the fade does not follow the
        // text; from 0 to 1 that averages 0.05 of alpha a step.
        Assert.Equal(20, steps);
        Assert.Equal(1f, group.Alpha);
        Assert.Throws<NotImplementedException>(() => fade.ModifyMesh(new Mesh()));
    }

    /// <summary>
    /// Each row holds the start value, the target, the roll's time and the last text expected, with
    /// commas between thousands. The rows cover counting up, counting down, no change at all and a
    /// jump in no time.
    /// </summary>
    public static TheoryData<long, long, float, string> Rolls => new()
    {
        { 0, 1000, 1, "1,000" },
        { 1000, 0, 1, "0" },
        { 5, 5, 0, "5" },          // no time and no change: done at once, no NaN speed
        { 0, 123456, 0, "123,456" },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void ANumberRollsToExactlyItsTarget(long from, long to, float time, string last)
    {
        var l = new Label();
        var n = l.Text.SceneObject.AddComponent<ScrollNumText>();
        n.time = time;
        // Sets the start value without a roll; the next call then rolls from there to the target.
        n.SetNumDirect(from);
        n.SetScrollNum(to);
        var seen = new List<string>();
        // Sixty frames have to outlast the longest roll in the rows, since the last text seen is
        // taken as the result.
        for (int i = 0; i < 60; i++) { l.D.Step(); seen.Add(l.Text.TextValue); }
        Assert.Equal(last, seen[^1]);
        Assert.Equal(to, (long)n.CurrentValue);
        // The component switches itself off once it has reached the target.
        Assert.False(n.Enabled);
        // Only the row from 0 to 1000 meets this condition. Its values may never step back, and
        // more than ten different ones must appear, which rules out a jump straight to the target.
        if (time > 0 && to > from)
        {
            var values = seen.Select(s => long.Parse(s.Replace(",", ""))).ToList();
            Assert.True(values.Zip(values.Skip(1)).All(p => p.Second >= p.First));
            Assert.True(values.Distinct().Count() > 10);
        }
    }

    [Fact]
    public void ARollPulsesWhenItsScaleIsNotOne()
    {
        foreach (var (scale, pulses) in new[] { (2f, true), (0.5f, true), (1f, false) })
        {
            var l = new Label();
            var n = l.Text.SceneObject.AddComponent<ScrollNumText>();
            n.scale = scale;
            n.SetNumDirect(0);
            n.SetScrollNum(100);
            float furthest = 0;
            // Keeps the largest distance from 1 in either direction, so shrinking counts like
            // growing. A scale of 0.5 can move it by 0.5 and a scale of 2 by 1, so the limit of
            // 0.25 still holds if no frame hits the peak.
            for (int i = 0; i < 40; i++) { l.D.Step(); furthest = MathF.Max(furthest, MathF.Abs(n.Transform.LocalScale.x - 1)); }
            Assert.Equal(pulses, furthest > 0.25f);
            Assert.Equal(Vector3.one, n.Transform.LocalScale);
        }
    }

    [Fact]
    public void TheGradientBlendsFromBottomToTopAndAFlatMeshTakesTheTopColour()
    {
        var l = new Label();
        var g = l.Text.SceneObject.AddComponent<UITextGradient>();
        var vh = new VertexHelper();
        // Heights 0, 10 and 20 put the middle vertex exactly halfway between the default black at
        // the bottom and white at the top: 127.5, hence the range that allows rounding either way.
        foreach (var y in new[] { 0f, 10f, 20f }) vh.AddVert(new Vector3(0, y, 0), Color.white, Vector4.zero);
        vh.AddTriangle(0, 1, 2);
        g.ModifyMesh(vh);
        // Sorted by height, so the checks do not depend on the order or number of vertices the
        // gradient leaves behind.
        var colors = Enumerable.Range(0, vh.CurrentVertCount).Select(i => vh.GetUIVertex(i)).OrderBy(v => v.position.y).Select(v => v.color).ToList();
        Assert.Equal(new Color32(0, 0, 0, 255), colors[0]);
        Assert.InRange(colors[colors.Count / 2].r, (byte)126, (byte)129);
        Assert.Equal(new Color32(255, 255, 255, 255), colors[^1]);

        var flat = new VertexHelper();
        // With every vertex at height 5 there is no span to divide by, so the blend has no
        // position to work from.
        for (int i = 0; i < 3; i++) flat.AddVert(new Vector3(i, 5, 0), Color.white, Vector4.zero);
        flat.AddTriangle(0, 1, 2);
        g.TopColor = new Color32(10, 20, 30, 255);
        g.ModifyMesh(flat);
        Assert.All(Enumerable.Range(0, flat.CurrentVertCount), i => Assert.Equal(new Color32(10, 20, 30, 255), flat.GetUIVertex(i).color));

        // No vertices in, none out, and no exception from looking for a lowest or highest one.
        var empty = new VertexHelper();
        g.ModifyMesh(empty);
        Assert.Equal(0, empty.CurrentVertCount);
    }

    [Fact]
    public void ScriptsDriveTheTypewritersAndTheRollingNumber()
    {
        var l = new Label();
        var tw = l.Text.SceneObject.AddComponent<Typewriter>();
        var l2 = new SceneObject("label2");
        l2.ReplaceTransform<RectTransform>().SetParent(l.Text.Transform.Parent, false);
        l2.AddComponent<Text>().Font = Text.DefaultFont;
        var tn = l2.AddComponent<TypewriterNew>();
        var numObj = new SceneObject("num");
        numObj.AddComponent<Text>();
        var n = numObj.AddComponent<ScrollNumText>();
        using var lua = new LuaState();
        lua.OpenLibs();
        lua.Start();
        LuaBinder.Bind(lua);
        DelegateFactory.Init();
        // The chunk receives the components through its varargs, so the order in Call must match
        // its first line. The two counters are Lua globals because the checks below read them by
        // name from the state.
        using var chunk = lua.LoadString(@"
            local tw, n, tn = ...
            ended, faded = 0, 0
            tn.coverWithAlpha = true
            tn.completeFunc = function() faded = faded + 1 end
            tn:StartTypewriting('hi', 0.01)
            tw.OnTypeWriteEnd = function() ended = ended + 1 end
            tw:StartTypewriting('hello')
            n:SetNumDirect(1234567)
        ", "=effects");
        chunk.Call(tw, n, tn);
        // The number is written to the text within SetNumDirect, before any frame.
        Assert.Equal("1,234,567", n.GetComponent<Text>()!.TextValue);
        // One second has to cover both the five letters at one a frame and the twenty-step fade.
        l.D.StepSeconds(1);
        Assert.Equal(1.0, lua["ended"]);
        Assert.Equal(1.0, lua["faded"]);
        Assert.Equal(5, l.Quads);
    }
}
