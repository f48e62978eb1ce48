/*
 * Runs one Lua script against an image and its atlas material, then checks both what the script
 * returned and what it left on the C# image; the fixture registers the atlas and starts the module
 * first, so that asking for 'a2' by name can find a sprite.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>The image widget and the material as the scripts reach them through the published API.</summary>
public class VxImageLuaTests
{
    [Fact]
    public void Scripts_set_sprite_names_shapes_and_material_values()
    {
        var f = new ImageFixture();
        var atlas = f.Atlas("A", "a1", "a2");
        f.InitModule();
        var img = f.Image();
        using var lua = new LuaState();
        LuaBinder.Bind(lua, LuaApiDescriptor.Default);
        lua.Start();
        lua["img"] = img;
        lua["mat"] = atlas.material;
        var r = lua.DoString("""
            local UI = Vantor.Engine.UI
            assert(UI.VxImage ~= nil and UI.VxImageBase ~= nil)
            img:SetSpriteName('a2')
            img.shapeType = img.shapeType
            img.shapeScale = 0.5
            img.circleShape_Segements = 12
            img.m_Cull = true
            local shown = img.SpriteName
            img:SetImageColor(Color.New(1, 0, 0, 1))
            mat:SetFloat('_Amount', 0.5)
            mat:SetVector('_MaskRect', Vector4.New(1, 2, 3, 4))
            return shown, img:IsUrl(), img.m_Cull, img.material.ShaderName, img.material == mat, img.color.r, mat:GetFloat('_Amount'), mat:GetVector('_MaskRect').z
            """);
        // A boxed float does not equal a boxed double, so floats are widened before the
        // comparison; 0.5, 1 and 3 are exact in binary, so no tolerance is needed.
        Assert.Equal(new object?[] { "a2", false, true, "UI/Default", true, 1.0, 0.5, 3.0 }, r.Select(v => v is float x ? (double)x : v).ToArray());
        Assert.Equal(0.5f, img.shapeScale);
        Assert.Equal(12, img.circleShape_Segements);
        Assert.Equal(Color.red, img.Color);
    }
}
