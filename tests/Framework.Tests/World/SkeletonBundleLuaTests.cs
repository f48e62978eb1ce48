/*
 * Packs the game's unit bundle into the load fixture, then lets a Lua script load the knight
 * prefab, instantiate it and read its skeleton animation. The constructor has to pack, register
 * and initialise before a script asks for the prefab. Lua globals carry the results back to C#,
 * where the test steps frames and checks the bone, the clip and the error log.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>A skeleton that a script gets from a bundle: the game's knight template, loaded, placed and driven from Lua.</summary>
public sealed class SkeletonBundleLuaTests : IDisposable
{
    private readonly LoadFixture m_f = new();
    private readonly LuaState m_lua = FactoryFixture.NewState(out _);

    public SkeletonBundleLuaTests()
    {
        var content = Path.Combine(Application.PersistentDataPath, "content-src");
        FileHelper.CopyDirectory(Path.Combine(GameFixture.Repo, "content", "bundles", "world", "units"), Path.Combine(content, "world", "units"), "", null);
        foreach (var b in ContentPacker.Pack(content)) LoadFixture.Ready(b.Name, b.Bytes);
        LoadFixture.Module.Init();
    }

    public void Dispose() => m_lua.Dispose();

    [Fact]
    public void A_script_places_a_knight_from_its_template_and_switches_its_clip()
    {
        m_lua.DoString("""
            local E = Vantor.Engine
            LuaHelper.LoadPrefab('world/units', 'Knight', function(t)
                knight = LuaHelper.Instantiate(t, nil)
                anim = knight:GetComponent(typeof(Vantor.Skeleton.SkeletonAnimation))
                first = { valid = anim.IsValid, clip = anim.AnimationName, loop = anim.Loop, asset = anim.SkeletonDataAsset ~= nil }
            end, false)
            """);
        // The globals are set inside the load callback, so frames are pumped until knight exists;
        // the reads of first and anim below depend on that.
        m_f.Pump(() => m_lua.DoString("return knight ~= nil")[0] is true);
        Assert.Equal(new object?[] { true, "walk", true, true }, m_lua.DoString("return first.valid, first.clip, first.loop, first.asset"));

        var anim = (SkeletonAnimation)m_lua.DoString("return anim")[0]!;
        Assert.Equal("knight", anim.Skeleton!.Data.Name);
        var arm = anim.Skeleton.FindBone("arm")!;
        m_f.Driver.Step(3);
        Assert.NotEqual(0f, arm.Rotation);               // the walk swings the sword arm
        // Loop is cleared before the name changes, so the entry made for attack already starts as
        // a one-shot.
        m_lua.DoString("anim.Loop = false anim.AnimationName = 'attack'");
        Assert.Equal("attack", anim.AnimationName);
        Assert.False(anim.AnimationState!.GetCurrent(0)!.Loop);
        Assert.Equal(0, m_f.Log.Errors);
    }
}
