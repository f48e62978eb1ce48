/*
 * Runs one Lua chunk against a text widget and an image, then checks both the values it returns
 * and the state it leaves on the C# side.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>The text widget and the vertex-id bases as the scripts reach them through the published API.</summary>
public class VexelTextLuaTests
{
    [Fact]
    public void Scripts_set_texts_links_and_colours()
    {
        var rig = new TextRig();
        var t = rig.Text(new Vector2(300, 60), x => x.supportHyperLink = true);
        var img = new SceneObject("img").AddComponent<VertexIDImage>();
        using var lua = new LuaState();
        LuaBinder.Bind(lua, LuaApiDescriptor.Default);
        lua.Start();
        lua["t"] = t;
        lua["img"] = img;
        var r = lua.DoString("""
            local UI = Vantor.Engine.UI
            assert(VexelText ~= nil and UI.VertexIDText ~= nil and UI.VertexIDImage ~= nil)
            local got
            t.OnClick = function(p) got = p end
            t.text = 'see <hyl=42>here</hyl> now'
            local shown = t.text
            t:SetColor('now', '#ff0000')
            t:SetAlignment(4)
            t.color = Color.New(1, 0, 0, 1)
            img.color = Color.New(0, 1, 0, 1)
            LuaHelper.VertexIDEnabled = true
            return shown, t.text, t:GetAlignment(), VexelText.IsSpace(32), t.VertexID, img.VertexID, t.supportHyperLink, t:GetCharLength('') , t.color.r, img.color.g
            """);
        // Numbers are widened to double first, as a result may arrive as float or int. The link
        // tag is gone from the text read back, and SetColor has wrapped the word in a colour tag.
        // Both ids are -1, since one colour change is too few to take an id.
        Assert.Equal(new object?[] { "see here now", "see here <color=#ff0000>now</color>", 4.0, true, -1.0, -1.0, true, 0.0, 1.0, 1.0 },
            r.Select(v => v is float x ? (double)x : v is int i ? (double)i : v).ToArray());
        // The Lua function assigned in the chunk has arrived as a C# delegate.
        Assert.NotNull(t.OnClick);
        Assert.Equal(Color.green, img.Color);
        Assert.True(VertexIDHelper.Enabled);
    }
}
