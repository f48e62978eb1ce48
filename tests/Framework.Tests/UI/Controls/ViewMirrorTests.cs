/*
 * Covers how UIInternationUility mirrors rectangles, text, layout groups and sliders for
 * right-to-left languages, and how whole views get mirrored when they are created. The
 * single-widget tests call a Filp method directly, with the object's tag choosing a variant. The
 * view tests start the launch environment in a language first, because that decides whether
 * UIReverse walks the view. The last tests cover the UIEffectItem hide modes and the use of
 * UIHierarchy and UIEffectItem from Lua.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>Right-to-left mirroring of one rectangle and of a whole view, the view-root components, and their script surface.</summary>
public class ViewMirrorTests
{
    /// <summary>
    /// The tag is set before the transform is replaced and picks the mirroring variant; without one
    /// the plain rules apply.
    /// </summary>
    private static RectTransform Rect(string name = "r", string? tag = null)
    {
        var o = new SceneObject(name);
        if (tag != null) o.Tag = tag;
        return o.ReplaceTransform<RectTransform>();
    }

    [Fact]
    public void FlippingARectMirrorsAnchorsPivotAndPositionAndScaleFlipRestoresThePivot()
    {
        HeadlessDriver.Start();
        var r = Rect();
        r.AnchorMin = new Vector2(0, 0.1f);
        r.AnchorMax = new Vector2(0.3f, 0.9f);
        r.Pivot = new Vector2(0.2f, 0.4f);
        r.AnchoredPosition = new Vector2(15, 7);
        r.LocalEulerAngles = new Vector3(0, 0, 30);
        UIInternationUility.FilpRect(r);
        // The x anchors are mirrored and swapped: the new minimum is 1 - 0.3 = 0.7 and the new
        // maximum is 1 - 0 = 1, so the minimum stays below the maximum. The y values do not
        // change.
        Assert.Equal(0.7f, r.AnchorMin.x, 4);
        Assert.Equal(1f, r.AnchorMax.x, 4);
        Assert.Equal((0.1f, 0.9f), (r.AnchorMin.y, r.AnchorMax.y));
        Assert.Equal(0.8f, r.Pivot.x, 4);
        Assert.Equal(new Vector2(-15, 7), r.AnchoredPosition);
        // The rotation of 30 becomes -30, which reads back as 330.
        Assert.Equal(330f, r.LocalEulerAngles.z, 2);

        // The __SF tag mirrors the content itself through a scale of -1 on x. The pivot then keeps
        // its 0.2 where the plain flip would give 0.8, while the position is still negated.
        var s = Rect(tag: UIInternationUility.__SF);
        s.AnchorMax = new Vector2(0.3f, 1);
        s.Pivot = new Vector2(0.2f, 0.5f);
        s.AnchoredPosition = new Vector2(15, 0);
        UIInternationUility.FilpRect(s);
        Assert.Equal(-1f, s.LocalScale.x);
        Assert.Equal(0.2f, s.Pivot.x, 4);
        Assert.Equal(-15f, s.AnchoredPosition.x);
    }

    /// <summary>
    /// Left and right swap within their row and centred text stays as it is. The second flip must
    /// give the start value back, so mirroring twice equals not mirroring at all.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleRight, TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.LowerLeft, TextAnchor.LowerRight)]
    [InlineData(TextAnchor.MiddleCenter, TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.UpperCenter, TextAnchor.UpperCenter)]
    public void TextAlignmentMirrorsAndTwiceRestores(TextAnchor from, TextAnchor to)
    {
        HeadlessDriver.Start();
        var r = Rect();
        var t = r.SceneObject.AddComponent<Text>();
        t.Alignment = from;
        UIInternationUility.FilpText(r);
        Assert.Equal(to, t.Alignment);
        UIInternationUility.FilpText(r);
        Assert.Equal(from, t.Alignment);
    }

    [Fact]
    public void LayoutGroupsAndSlidersMirror()
    {
        HeadlessDriver.Start();
        var h = Rect("h");
        var hg = h.SceneObject.AddComponent<HorizontalLayoutGroup>();
        hg.Padding = new RectOffset(3, 9, 1, 2);
        hg.ChildAlignment = TextAnchor.UpperLeft;
        UIInternationUility.FilpHorizontalLayoutGroup(h);
        // Left and right padding trade places, the alignment moves to the other side and the order
        // of the children is reversed.
        Assert.Equal((9, 3, TextAnchor.UpperRight, true), (hg.Padding.Left, hg.Padding.Right, hg.ChildAlignment, hg.ReverseArrangement));
        // With the __F tag the child order is still reversed, but the padding of 3 and 9 stays on
        // its own sides.
        var f = Rect("f", UIInternationUility.__F);
        var fg = f.SceneObject.AddComponent<HorizontalLayoutGroup>();
        fg.Padding = new RectOffset(3, 9, 1, 2);
        UIInternationUility.FilpHorizontalLayoutGroup(f);
        Assert.Equal((3, 9, true), (fg.Padding.Left, fg.Padding.Right, fg.ReverseArrangement));

        var g = Rect("g");
        var grid = g.SceneObject.AddComponent<GridLayoutGroup>();
        grid.StartCorner = GridLayoutGroup.Corner.LowerLeft;
        grid.Padding.Left = 4;
        UIInternationUility.FilpGridLayoutGroup(g);
        // The corner moves sideways only, from lower left to lower right, and the left padding of
        // 4 becomes the right padding.
        Assert.Equal((GridLayoutGroup.Corner.LowerRight, 0, 4), (grid.StartCorner, grid.Padding.Left, grid.Padding.Right));

        var sl = Rect("s");
        var slider = sl.SceneObject.AddComponent<Slider>();
        UIInternationUility.FilpSlider(sl);
        Assert.Equal(Slider.SliderDirection.RightToLeft, slider.Direction);
        // A vertical slider has no left or right to swap, so the flip must leave its direction
        // alone.
        slider.Direction = Slider.SliderDirection.BottomToTop;
        UIInternationUility.FilpSlider(sl);
        Assert.Equal(Slider.SliderDirection.BottomToTop, slider.Direction);
    }

    /// <summary>
    /// The same view is opened in both languages, and the English case gives the unmirrored layout:
    /// the confirm button anchored at 1 and the title aligned left. In Arabic these become 0 and
    /// right.
    /// </summary>
    [Theory]
    [InlineData("en", false)]
    [InlineData("ar", true)]
    public void AViewIsMirroredOnceWhenCreatedForARightToLeftLanguage(string language, bool rtl)
    {
        LaunchViewTests.Start(language);
        CommonConfirmPanel.Show("text", "ok", "cancel", null, null);
        var view = UIModule.Instance.GetView(CViewId.CommonConfirmPanel)!;
        var confirm = (RectTransform)LaunchViewTests.Widget<Button>(view, "BtnConfirm").Transform;
        var title = LaunchViewTests.Widget<Text>(view, "TxtTitle");
        Assert.Equal(rtl ? 0f : 1f, confirm.AnchorMin.x);
        Assert.Equal(rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, title.Alignment);
        Assert.Equal(rtl, view.SceneObject!.GetComponent<UIReverse>()!.Reversed);

        // Opening again does not mirror back.
        UIModule.Instance.CloseView(CViewId.CommonConfirmPanel);
        // A second mirroring would move the anchor from 0 back to 1, so this catches a view that
        // is flipped on opening and not just on creation.
        CommonConfirmPanel.Show("text", "ok", "cancel", null, null);
        Assert.Equal(rtl ? 0f : 1f, confirm.AnchorMin.x);

        UIModule.Instance.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());
        var bar = LaunchViewTests.Widget<Slider>(UIModule.Instance.GetView(CViewId.LaunchPanel)!, "Progress");
        Assert.Equal(rtl ? Slider.SliderDirection.RightToLeft : Slider.SliderDirection.LeftToRight, bar.Direction);
    }

    [Fact]
    public void ArabicTextsAreShapedAndAParagraphKeepsItsFirstLineOnTop()
    {
        LaunchViewTests.Start("ar");
        string text = LanguageHelper.GetLanguageStr("lang_repair_tips")!;
        CommonConfirmPanel.Show(text, LanguageHelper.GetLanguageStr("lang_confirm"), "", null, null);
        var view = UIModule.Instance.GetView(CViewId.CommonConfirmPanel)!;
        string shown = LaunchViewTests.Widget<Text>(view, "TxtDesc").TextValue;
        string label = LaunchViewTests.Widget<Text>(view, "TxtConfirm").TextValue;

        // Reverses by char, which turns a line stored in visual order back into reading order.
        static string Reverse(string s) { var a = s.ToCharArray(); Array.Reverse(a); return new string(a); }
        // U+FE70 to U+FEFF is the Unicode block Arabic Presentation Forms-B, which holds the
        // joined letter shapes. Plain Arabic text uses code points from U+0600, so a hit here
        // proves that shaping took place.
        static bool Shaped(string s) => s.Any(c => c >= '\uFE70' && c <= '\uFEFF');
        Assert.True(Shaped(shown) && Shaped(label));
        Assert.Equal(ArabicShaper.Fix(LanguageHelper.GetLanguageStr("lang_confirm"), true), label);
        // Several lines; read right to left and top to bottom they give the sentence in order.
        var lines = shown.Split('\n');
        Assert.True(lines.Length is >= 2 and <= 6, shown);   // wrapped at the label's real width
        // The shaped text is stored left to right as drawn, so the start of the sentence is at the
        // end of the string. For "one two" that is "owt eno"; wrapped correctly, "eno" is the top
        // line and "owt" the next. Reversing each line and joining them gives "one two" again,
        // while a plain wrap from the front would give "two one".
        Assert.Equal(Reverse(ArabicShaper.Fix(text, true)!), string.Join(" ", lines.Select(Reverse)));
    }

    [Fact]
    public void TheWalkSkipsDynamicSubtreesAndNestedViewRoots()
    {
        LaunchViewTests.Start("ar");
        var root = Rect("root");
        // The root stays inactive while the tree is built, so that UIReverse does its walk on
        // activation, when the children and their tags are in place.
        root.SceneObject.SetActive(false);
        RectTransform Child(string name, Transform parent, string? tag = null)
        {
            var c = Rect(name, tag);
            c.SetParent(parent, false);
            // An x of 0.1 is off centre, so a mirrored child shows 0.9 and a skipped one keeps
            // 0.1.
            c.AnchorMin = c.AnchorMax = new Vector2(0.1f, 0.5f);
            return c;
        }
        var plain = Child("plain", root);
        // The __D tag excludes the object itself as well as what lies below it, which is why both
        // are checked.
        var dyn = Child("dyn", root, UIInternationUility.__D);
        var underDyn = Child("underDyn", dyn);
        var nested = Child("nested", root);
        // A UIHierarchy makes this child a view root of its own, so the outer walk must leave it
        // alone. NeedReverse is off to keep it from asking for its own mirroring.
        nested.SceneObject.AddComponent<UIHierarchy>().NeedReverse = false;
        root.SceneObject.AddComponent<UIReverse>();
        root.SceneObject.SetActive(true);
        Assert.Equal(0.9f, plain.AnchorMin.x, 4);
        Assert.Equal(0.1f, dyn.AnchorMin.x, 4);
        Assert.Equal(0.1f, underDyn.AnchorMin.x, 4);
        Assert.Equal(0.1f, nested.AnchorMin.x, 4);
    }

    [Fact]
    public void EffectItemsHideAndShowByTheirMode()
    {
        HeadlessDriver.Start();
        var o = new SceneObject("fx");
        var fx = o.AddComponent<UIEffectItem>();
        fx.hideMode = UIEffectItem.HideMode.Active;
        // Hiding must remember that the object was already inactive, or showing it would switch on
        // something that other code had turned off.
        o.SetActive(false);
        fx.SetActive(false, false);
        fx.SetActive(true, false);
        Assert.False(o.ActiveSelf);           // inactive before hiding: stays inactive

        o.SetActive(true);
        fx.SetActive(false, false);
        Assert.False(o.ActiveSelf);
        o.SetActive(true);                    // switched on by other code while hidden
        fx.SetActive(true, false);
        Assert.True(o.ActiveSelf);

        fx.hideMode = UIEffectItem.HideMode.Scale;
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        fx.SetActive(false, false);
        Assert.Equal(Vector3.zero, o.Transform.LocalScale);
        // If this repeated hide ran again it would save the current zero as the scale to restore,
        // and the show below would bring back zero instead of 2.
        fx.SetActive(false, false);           // same state, not forced: nothing
        fx.SetActive(true, false);
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);

        fx.hideMode = UIEffectItem.HideMode.Pos;
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        fx.SetActive(false, true);
        // Pos mode hides by adding 9999 to x and y, so 1 and 2 become 10000 and 10001. z is
        // untouched, and showing returns the object to where it was.
        Assert.Equal(new Vector3(10000, 10001, 3), o.Transform.LocalPosition);
        fx.SetActive(true, true);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
    }

    [Fact]
    public void TheViewRootComponentsReachTheScripts()
    {
        HeadlessDriver.Start();
        var o = new SceneObject("root");
        var h = o.AddComponent<UIHierarchy>();
        h.widgets!.Add(new UIHierarchy.ItemInfo("kept", o));
        var fx = o.AddComponent<UIEffectItem>();
        fx.hideMode = UIEffectItem.HideMode.Scale;
        using var lua = new LuaState();
        lua.OpenLibs();
        lua.Start();
        LuaBinder.Bind(lua);
        // The widgets list keeps its C# indexing from 0 in the script. ItemInfo.New only creates
        // an entry and does not add it to the list, so the count stays 1.
        using var fn = lua.LoadString(@"
            local h, fx, obj = ...
            local first = h.widgets[0].name
            local item = UIHierarchy.ItemInfo.New('btn', obj)
            local eff = UIHierarchy.EffectItemInfo.New('glow', obj, obj)
            fx.duration = 2.5
            fx:SetActive(false, false)
            return first, item.name, eff.parent == obj, fx.hideModeInt, h.widgets.Count
        ", "=hierarchy");
        var r = fn.Call(h, fx, o);
        Assert.Equal("kept", r[0]);
        Assert.Equal("btn", r[1]);
        Assert.Equal(true, r[2]);
        // HideMode.Scale reads as 3 through hideModeInt, and Lua numbers come back as doubles, so
        // these are compared with 3.0 and 1.0.
        Assert.Equal(3.0, r[3]);
        Assert.Equal(1.0, r[4]);
        // The script's hide call used the Scale mode that was set from C#, so the real object must
        // have shrunk to zero.
        Assert.Equal(Vector3.zero, o.Transform.LocalScale);
        Assert.Equal(2.5f, fx.duration);
    }
}
