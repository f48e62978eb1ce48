/*
 * Drives VexelText from the outside: a string goes in through the text property or a helper, and
 * the processed string is read back together with HyperlinkList or EmojiMapOfText. A TextRig
 * supplies the widgets, and the callback given to rig.Text sets options such as supportHyperLink
 * before a string is assigned. The static helpers are called directly, without a widget. The emoji
 * dictionary and Config.Instance are static and outlive a test, so the tests that change them put
 * them back.
 */
using System.Text;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>What happens to an assigned string before layout: links, emoji, shaping, the delayed and static texts, the helpers.</summary>
public class VexelTextPipelineTests
{
    /// <summary>
    /// The expected links read param:start-end, with the end exclusive and both counted in the
    /// shown text, not the raw one. Rich text tags stay in the shown text and so count too:
    /// &lt;color=red&gt; takes 11 characters, which puts "red link" at 11-19. With links off the
    /// markup stays as plain characters and the list is empty.
    /// </summary>
    [Theory]
    [InlineData("a<hyl=x>b</hyl>c", true, "abc", "x:1-2")]
    [InlineData("a<hyl=x>b</hyl>c", false, "a<hyl=x>b</hyl>c", "")]
    [InlineData("see <hyl=42>here</hyl>.", true, "see here.", "42:4-8")]
    [InlineData("<hyl=1>one</hyl> and <hyl=two>2</hyl>!", true, "one and 2!", "1:0-3 two:8-9")]
    [InlineData("<color=red><hyl=p>red link</hyl></color>", true, "<color=red>red link</color>", "p:11-19")]
    public void Hyperlink_markup_becomes_links_over_the_processed_text(string raw, bool links, string shown, string expected)
    {
        var rig = new TextRig();
        var t = rig.Text(new Vector2(300, 50), x => x.supportHyperLink = links);
        t.text = raw;
        Assert.Equal(shown, t.text);
        Assert.Equal(expected, string.Join(" ", t.HyperlinkList.Select(l => $"{l.param}:{l.startIndex}-{l.endIndex}")));
    }

    [Fact]
    public void The_same_raw_string_is_processed_once_in_a_row()
    {
        var rig = new TextRig();
        var t = rig.Text(new Vector2(300, 50), x => x.supportHyperLink = true);
        t.text = "go <hyl=1>there</hyl> now";
        // SetTextBase changes the shown text but not the remembered raw string. The next
        // assignment therefore looks like a repeat and is skipped, which leaves "replaced" in
        // place. Only a different raw string in between, here "other", makes the first one count
        // as new again.
        t.SetTextBase("replaced");
        t.text = "go <hyl=1>there</hyl> now";
        Assert.Equal("replaced", t.text);
        t.text = "other";
        t.text = "go <hyl=1>there</hyl> now";
        Assert.Equal("go there now", t.text);
        // A null assignment reads back as an empty string, so callers of the getter need no null
        // check here.
        t.text = null!;
        Assert.Equal("", t.text);
    }

    [Fact]
    public void An_emoji_becomes_one_placeholder_at_the_position_of_its_code()
    {
        var rig = new TextRig();
        // The dictionary is static, so it is emptied before the test as well as after it; entries
        // left by another test could otherwise change the translation.
        VexelText.ClearEmojiDic();
        var sprite = Sprite.Create(new Texture2D("e", 4, 4));
        VexelText.AddEmoji("1f600", sprite);
        var t = rig.Text(new Vector2(300, 50), x => x.SupportEmoji = true);
        t.text = "ab\U0001F600cd";
        // The emoji is a surrogate pair, two UTF-16 units, and both are replaced by the single
        // unit U+2001. Six raw units thus become five, and the map finds the original key again at
        // index 2, the place of the placeholder.
        Assert.Equal("ab\u2001cd", t.text);
        var map = t.EmojiMapOfText!;
        Assert.Equal(5, map.TranslatedText.Length);
        Assert.Equal("\U0001F600", map.GetEmojiKeyOfIndex(2));
        Assert.Same(sprite, VexelText.EmojiSpriteDic["\U0001F600"]);
        // A hand-over from the input field keeps its translation: the widget does not translate again.
        t.SetEmojiText(map.TranslatedText);
        // The flag holds for one assignment: the setter sees it, keeps the map as it is and clears
        // it, so the string after that is translated normally.
        t.IsParsed = true;
        t.text = map.TranslatedText;
        Assert.Equal("ab\u2001cd", t.text);
        Assert.False(t.IsParsed);
        VexelText.ClearEmojiDic();
        Assert.Empty(VexelText.EmojiSpriteDic);
    }

    /// <summary>
    /// A name is a list of hexadecimal code points joined by hyphens. 1f1e8-1f1f3 gives two
    /// surrogate pairs, four units in all, while 2764 fits in one unit. Text that is not
    /// hexadecimal, an empty name and 110000, one past the last Unicode code point 10FFFF, give
    /// null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("1f1e8-1f1f3", "\U0001F1E8\U0001F1F3")]
    [InlineData("2764", "\u2764")]
    [InlineData("zz", null)]
    [InlineData("", null)]
    [InlineData("110000", null)]
    public void Emoji_names_convert_to_their_utf16_keys(string name, string? key) =>
        Assert.Equal(key, VexelText.GetConvertedString(name));

    [Fact]
    public void A_placeholder_font_text_takes_the_language_offset_and_a_real_size_stays()
    {
        var rig = new TextRig();
        // The offset is added only to the text that keeps the placeholder font: 20 - 2 = 18. The
        // second text loads its font from a file and stays at 20. The finally block clears the
        // static config even when an assertion fails, so the offset cannot reach other tests.
        Config.Instance = new Config { FontSizeOffset = -2 };
        try
        {
            var t = rig.Text(new Vector2(100, 30));
            Assert.Equal(18, t.FontSize);
            var real = rig.Text(new Vector2(100, 30), x => x.Font = Font.FromFile(Text.DefaultFontPath));
            Assert.Equal(20, real.FontSize);
        }
        finally { Config.Instance = null; }
    }

    [Fact]
    public void A_static_text_asks_the_scripts_for_its_key()
    {
        var rig = new TextRig();
        string? asked = null;
        // The handler stands in for the script side and records the key it receives. The key
        // arrives trimmed, " greet " as "greet", and the returned string is already the shown text
        // when rig.Text returns.
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.GETLANGUAGETEXT, k => { asked = (string?)k; return "Hello"; });
        var t = rig.Text(new Vector2(100, 30), x => { x.IsStatic = true; x.StaticKey = " greet "; });
        Assert.Equal("greet", asked);
        Assert.Equal("Hello", t.text);
    }

    [Fact]
    public void A_delayed_text_shows_65_spaces_then_the_content_two_frames_later()
    {
        var rig = new TextRig();
        // The task host is set up before SetTextDelay, since the delayed change has to be carried
        // across frames.
        TaskManager.Instance.Init(new SceneObject("TaskHost").AddComponent<TaskBehaviour>());
        var t = rig.Text(new Vector2(100, 30));
        t.SetTextDelay("later");
        Assert.Equal(new string(' ', 65), t.text);
        // The blanks must survive the first frame and go in the second, so both steps are checked
        // separately.
        rig.D.Step();
        Assert.Equal(new string(' ', 65), t.text);
        rig.D.Step();
        Assert.Equal("later", t.text);
    }

    /// <summary>
    /// The break replaces one trailing space, and a zero-width space counts as one. A lone space is
    /// the exception: it is kept and the break is added after it. Empty input just gains the break.
    /// </summary>
    [Theory]
    [InlineData("a ", "a\n")]
    [InlineData(" ", " \n")]
    [InlineData("ab", "ab\n")]
    [InlineData("a\u200B", "a\n")]
    [InlineData("", "\n")]
    public void EndLine_turns_a_trailing_space_into_the_break(string before, string after)
    {
        var sb = new StringBuilder(before);
        VexelText.EndLine(ref sb);
        Assert.Equal(after, sb.ToString());
    }

    /// <summary>
    /// Rich text starts switched off here because SetColor has to turn it on itself; otherwise the
    /// colour tags would be shown as text.
    /// </summary>
    [Fact]
    public void SetColor_wraps_every_occurrence_in_the_raw_text_and_keeps_links()
    {
        var rig = new TextRig();
        var t = rig.Text(new Vector2(300, 50), x => { x.SupportRichText = false; x.supportHyperLink = true; });
        t.text = "abcb";
        t.SetColor("b", "#ff0000");
        Assert.True(t.SupportRichText);
        Assert.Equal("a<color=#ff0000>b</color>c<color=#ff0000>b</color>", t.text);

        // The shown text no longer holds the hyl tags. Colouring has to start from the raw string,
        // or the processing that follows would find no link and empty HyperlinkList.
        t.text = "go <hyl=7>there</hyl> now";
        t.SetColor("now", "#00ff00");
        Assert.Equal("go there <color=#00ff00>now</color>", t.text);
        Assert.Equal("7", Assert.Single(t.HyperlinkList).param);

        // A word that does not occur, an empty word and an empty colour must each leave the text
        // alone.
        string before = t.text;
        t.SetColor("absent", "#00ff00");
        t.SetColor("", "#00ff00");
        t.SetColor("go", "");
        Assert.Equal(before, t.text);
    }

    /// <summary>
    /// Compares the recoloured text with a fresh widget that gets the tagged string in one go. If
    /// SetColor worked on the already shaped text, the Arabic part would be shaped twice and the
    /// two would differ.
    /// </summary>
    [Fact]
    public void SetColor_on_arabic_shapes_once()
    {
        var rig = new TextRig();
        var t = rig.Text(new Vector2(300, 50));
        const string raw = "سلام world";
        t.text = raw;
        t.SetColor("world", "red");
        var fresh = rig.Text(new Vector2(300, 50));
        fresh.text = "سلام <color=red>world</color>";
        Assert.Equal(fresh.text, t.text);
        Assert.True(t.IsArabic);
    }

    /// <summary>
    /// The authored scale is 2, not 1, so a press that set a fixed scale would show up. Pressing
    /// multiplies x and y by 1.2, giving 2.4, and leaves z at 1; releasing restores the authored
    /// value. No frame runs between event and check, so both changes must be immediate. The mouse
    /// is switched off so that only the calls below move the pointer.
    /// </summary>
    [Fact]
    public void Press_scaling_keeps_the_authored_scale()
    {
        var rig = new TextRig();
        rig.Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        es.UseMouse = false;
        var t = rig.Text(new Vector2(100, 100), x => { x.m_PointerTween = true; x.Transform.LocalScale = new Vector3(2, 2, 1); });
        t.text = "press";
        rig.D.Step();
        es.PointerDown(0, new Vector2(200, 200));
        Assert.Equal(new Vector3(2.4f, 2.4f, 1), t.Transform.LocalScale);
        es.PointerUp(0, new Vector2(200, 200));
        Assert.Equal(new Vector3(2, 2, 1), t.Transform.LocalScale);
    }

    [Fact]
    public void Helpers_measure_and_set_the_text()
    {
        var rig = new TextRig();
        var t = rig.Text(new Vector2(300, 50));
        Assert.True(VexelText.IsSpace(' ') && VexelText.IsSpace(0x200A) && VexelText.IsSpace(0x2009) && VexelText.IsSpace(0x200B));
        Assert.False(VexelText.IsSpace('a') || VexelText.IsSpace('\n'));
        var atlas = FontAtlas.For(t.Font!);
        // Each advance is cut to a whole number before adding, not the total afterwards. Two
        // advances of 10.6 would give 20, where cutting the sum would give 21.
        Assert.Equal((int)atlas.GetGlyph('W', 20, false).Advance * 2 + (int)atlas.GetGlyph('i', 20, false).Advance, t.GetCharLength("WiW"));
        t.text = "WiW";
        Assert.Equal(t.GetCharLength("WiW"), t.GetPreferredWidth());
        t.SetTextAlpha(0.5f);
        Assert.Equal(new Color(1, 1, 1, 0.5f), t.color);
        t.SetAlignment(4);
        Assert.Equal(TextAnchor.MiddleCenter, t.Alignment);
        Assert.Equal(4, t.GetAlignment());
        t.FormatClock(3725);
        // Compares with Util.FormatClock instead of a literal, so the test pins the delegation and
        // its false argument, not the clock format.
        Assert.Equal(Util.FormatClock(3725, false), t.text);
        t.m_Cull = true;
        Assert.True(t.CanvasRenderer.Cull);
        t.m_Cull = false;
        Assert.True(t.VerticesDirty);
    }
}
