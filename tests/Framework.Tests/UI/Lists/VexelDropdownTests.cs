/*
 * Checks a dropdown: how it clamps and reports its value, opens and closes on clicks, reuses its
 * list and answers to Lua. Rig builds the control inactive around a hidden template, wakes it and
 * adds any options. The tests then set the value or click at screen points worked out from the
 * layout, and compare the index, label, change count and visible rows. Once opened, a single list
 * is kept and is shown or hidden from then on.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using static Vantor.Tests.ScrollScene;

namespace Vantor.Tests;

public class VexelDropdownTests
{
    /// <summary>
    /// Each row starts RowH + Space = 45 units below the one before, which gives 0, -45, -90 and,
    /// for the fifth, -180.
    /// </summary>
    private const float RowH = 40, Space = 5;

    /// <summary>
    /// A 200 × 50 dropdown near the top of the screen (its centre at 300, 900), its label, and a
    /// hidden list template hanging below it: "Content" whose row template holds "Item Label",
    /// "chooseTag_0" and "chooseTag_2" (no mark numbered 1).
    /// </summary>
    private sealed class Rig
    {
        public readonly ScrollScene S = new();
        public readonly VexelDropdown Dd;
        public int Changes;

        public Rig(params string[] titles)
        {
            var obj = new SceneObject("dropdown", active: false);
            var rt = obj.ReplaceTransform<RectTransform>();
            rt.SetParent(S.Canvas.Transform, false);
            rt.SizeDelta = new Vector2(200, 50);
            // Counted from the screen's centre at (300, 500), so the control's centre is at y 900
            // and its bottom edge, where the list begins, at 875.
            rt.AnchoredPosition = new Vector2(0, 400);
            obj.AddComponent<Image>();
            Dd = obj.AddComponent<VexelDropdown>();
            Dd.curLab = Rect("label", rt, new Vector2(200, 50)).SceneObject.AddComponent<Text>();
            var template = Rect("Template", rt, new Vector2(200, 300), active: false);
            // A top pivot on the control's bottom edge makes the list grow downwards. It covers x
            // 200 to 400 and y 575 to 875, so a click at (50, 100) falls outside it.
            template.AnchorMin = template.AnchorMax = new Vector2(0.5f, 0); template.Pivot = new Vector2(0.5f, 1);
            template.AnchoredPosition = Vector2.zero;
            var content = Rect("Content", template, new Vector2(0, 300));
            HangFromTop(content);
            var row = Rect("Item", content, new Vector2(0, RowH));
            HangFromTop(row);
            row.SceneObject.AddComponent<Image>();
            Rect("Item Label", row, new Vector2(200, RowH)).SceneObject.AddComponent<Text>();
            Rect("chooseTag_0", row, new Vector2(10, 10));
            Rect("chooseTag_2", row, new Vector2(10, 10));
            Dd.template = template;
            Dd.space = Space;
            Dd.onValueChanged = () => Changes++;
            obj.SetActive(true);
            if (titles.Length > 0) Dd.AddOptions(titles);
            S.D.Step();
        }

        public string Label => Dd.curLab!.TextValue;

        public void Click(float x, float y)
        {
            S.Click(new Vector2(x, y));
            S.D.Step();
        }

        /// <summary>The screen point in the middle of row <paramref name="i"/> (the list hangs from the control's bottom at y 875).</summary>
        public void ClickRow(int i) => Click(300, 875 - (RowH + Space) * i - RowH / 2);

        /// <summary>
        /// Skips inactive rows, so that rows kept hidden after a shorter set of options do not
        /// count.
        /// </summary>
        public IEnumerable<bool> Marks() => Dd.Rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.ChooseTags[0].ActiveSelf);

        public IEnumerable<string> RowTitles() => Dd.Rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.Transform.Find("Item Label")!.SceneObject.GetComponent<Text>()!.TextValue);
    }

    /// <summary>
    /// The requested value is compared with the current index before it is clamped. In { 2, 9 } the
    /// 9 differs from 2, so it is reported although it ends as 2 again; in { 1, 1 } the second 1 is
    /// equal and is dropped.
    /// </summary>
    public static TheoryData<int[], int, int, string> Settings => new()
    {
        // values set in turn -> value, change events, label
        { new[] { -5 }, 0, 1, "a" },
        { new[] { 7 }, 2, 1, "c" },
        { new[] { 1, 1 }, 1, 1, "b" },          // the same value again: nothing
        { new[] { 2, 9 }, 2, 2, "c" },          // past the end onto the current one: still reported
        { new[] { 0, -3 }, 0, 2, "a" },         // below the start onto the current one: reported too
        { new[] { 0, 2, -1 }, 0, 3, "a" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void SettingTheValueClampsItIntoTheOptionsAndReportsAllButTheCurrentIndex(int[] values, int value, int changes, string label)
    {
        var r = new Rig("a", "b", "c");
        // Adding options chooses nothing: the index stays -1, so a first value of 0 is already a
        // change.
        Assert.Equal(-1, r.Dd.value);
        foreach (var v in values) r.Dd.value = v;
        Assert.Equal((value, changes, label), (r.Dd.value, r.Changes, r.Label));
    }

    /// <summary>
    /// With no options there is no index to clamp to, so the value stays -1 without a report, and a
    /// click on the control's centre builds no list.
    /// </summary>
    [Fact]
    public void WithoutOptionsNothingCanBeSetOrOpened()
    {
        var r = new Rig();
        r.Dd.value = 1;
        r.Click(300, 900);
        Assert.Equal((-1, 0, false), (r.Dd.value, r.Changes, r.Dd.IsOpen));
        Assert.Null(r.Dd.DropdownList);
    }

    [Fact]
    public void ClicksOpenTheListChooseARowAndCloseItFromOutside()
    {
        var r = new Rig("zero", "one", "two");
        r.Click(300, 900);
        Assert.True(r.Dd.IsOpen);
        var list = r.Dd.DropdownList!;
        Assert.Equal("Dropdown List", list.SceneObject.Name);
        Assert.Equal(VexelDropdown.ListSortingOrder, list.SceneObject.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(VexelDropdown.BlockerSortingOrder, r.Dd.Blocker!.SortingOrder);
        Assert.Same(r.S.Canvas.Transform, r.Dd.Blocker.Transform.Parent);
        Assert.Equal(new[] { "zero", "one", "two" }, r.RowTitles());
        Assert.Equal(new[] { 0f, -45, -90 }, r.Dd.Rows.Select(x => ((RectTransform)x.Transform).AnchoredPosition.y));
        Assert.All(r.Dd.Rows, x => Assert.Single(x.ChooseTags));     // mark 2 is not used without mark 1

        // The click lands at 875 - 45 × 2 - 20 = 765, the middle of the third row.
        r.ClickRow(2);
        Assert.Equal((2, "two", 1), (r.Dd.value, r.Label, r.Changes));
        Assert.Equal(new[] { false, false, true }, r.Marks());
        Assert.True(r.Dd.IsOpen);                                  // closeWithTrigger is off

        r.Click(50, 100);                                          // outside the list: the blocker
        Assert.False(r.Dd.IsOpen);
        // Closing hides the list without destroying it, so the next opening has to bring back this
        // same object.
        Assert.False(list.SceneObject.ActiveSelf);
        Assert.Equal(2, r.Dd.value);

        r.Dd.closeWithTrigger = true;
        r.Click(300, 900);
        Assert.Same(list, r.Dd.DropdownList);                      // the same list again
        Assert.True(list.SceneObject.ActiveSelf);
        r.ClickRow(0);
        Assert.Equal((0, "zero", false), (r.Dd.value, r.Label, r.Dd.IsOpen));
        // Reopening must not leave a second list under the control.
        Assert.Single(r.Dd.SceneObject.Transform.Children, c => c.SceneObject.Name == "Dropdown List");
    }

    [Fact]
    public void ABuiltListFollowsScriptedValuesAndNewOptions()
    {
        var r = new Rig("a", "b", "c");
        r.Click(300, 900);
        r.Dd.value = 1;
        Assert.Equal(new[] { false, true, false }, r.Marks());
        r.Dd.AddOptions(new[] { "p", "q", "r", "s", "t" });
        Assert.Equal(new[] { "p", "q", "r", "s", "t" }, r.RowTitles());
        // The index outlives a change of options: 1 still marks the second row after five titles
        // replace three.
        Assert.Equal(new[] { false, true, false, false, false }, r.Marks());
        Assert.Equal(-180, ((RectTransform)r.Dd.Rows[4].Transform).AnchoredPosition.y);
        // The fifth row's middle is at 875 - 180 - 20 = 675, still above the list's lower edge at
        // 575, so the click reaches it.
        r.ClickRow(4);
        Assert.Equal((4, "t"), (r.Dd.value, r.Label));
        // Two titles replace five while the index is 4. The surplus rows must drop out of the
        // active ones, and the label is read only after a value within the new options is set.
        r.Dd.AddOptions(new[] { "x", "y" });
        Assert.Equal(new[] { "x", "y" }, r.RowTitles());
        r.Dd.value = 0;
        Assert.Equal("x", r.Label);
    }

    /// <summary>
    /// The list is not opened here, so Hide has to cope with a closed dropdown. The 7 is clamped to
    /// 2, the last of three titles, which gives one report and the label "z".
    /// </summary>
    [Fact]
    public void AScriptGivesTheOptionsSetsTheValueAndHearsTheChange()
    {
        var r = new Rig();
        using var lua = LoopListScriptTests.Lua();
        using var chunk = lua.LoadString(@"
            local dd, titles = ...
            changed = 0
            dd.onValueChanged = function() changed = changed + 1 end
            dd.closeWithTrigger = true
            dd.space = 3
            dd:AddOptions(titles)
            dd.value = 7
            local v = dd.value
            dd:Hide()
            return v, changed, dd.curLab.text, dd.space
        ", "=dropdown");
        var res = chunk.Call(r.Dd, new[] { "x", "y", "z" });
        Assert.Equal(2.0, res[0]);
        Assert.Equal(1.0, res[1]);
        Assert.Equal(3.0, res[3]);
        Assert.Equal("z", r.Label);
        Assert.True(r.Dd.closeWithTrigger);
    }
}
