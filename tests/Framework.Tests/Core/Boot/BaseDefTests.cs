/*
 * Compares the constants and tables of BaseDef with literal values, so that a changed name, key,
 * size or colour fails here even when the code using it still compiles. The tests keep no state
 * between them and can run in any order. Grouped values are compared as tuples or arrays whose two
 * sides are matched by position, so a new entry must take the same place in both.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class BaseDefTests
{
    [Fact]
    public void NamesAndSuffixes()
    {
        Assert.Equal(("data", "vantor3d", ".vantor3d", ".temp", ".patch"),
            (BaseDef.MANIFEST_NAME, BaseDef.AB_SUFFIX, BaseDef.DotABSUFFIX, BaseDef.DownloadSuffix, BaseDef.PatchSuffix));
        Assert.Equal(8UL, BaseDef.AB_ENCRYPT_OFFSET);
        Assert.Equal(new[] { "md5", "luamd5", "ablist", "unpackablist", "unpackablist_mini", "remoteablist", "dynres_version" },
            new[] { BaseDef.MD5_FILENAME, BaseDef.LUA_MD5, BaseDef.ABListFileName, BaseDef.UnpackABListFileName,
                BaseDef.UnpackMiniABListFileName, BaseDef.RemoteABListFileName, BaseDef.HDRES_VERSION_FILE });
        Assert.Equal(("luaout", "bindout", "lan_"), (BaseDef.LUA_PACKAGE, BaseDef.BIND_PACKAGE, BaseDef.LUA_PACKAGE_LANGUAGE_FLAG));
        Assert.Equal(("Lua", "Lua/game/protocol", "luajit"), (BaseDef.LUA_PATH, BaseDef.PROTOCOL_PATH, BaseDef.LUAJIT_DIR));
        Assert.Equal(("ogg", "ogg", "ttf"), (BaseDef.MUSIC_SUFFIX, BaseDef.SOUND_SUFFIX, BaseDef.FONT_SUFFIX));
        Assert.Equal(new[] { "ui/atlas_tp_padding", "atlas_tp_padding", "ui/atlas_tp/", "ui/dynatlasdata", "dynatlasdata", "ui/atlas_tp/emoji" },
            new[] { BaseDef.AtlasTpPaddingPath, BaseDef.AtlasTpPadding, BaseDef.AtlasTPHead, BaseDef.DynAtlasPath, BaseDef.DynAtlasData, BaseDef.AtlasEmojiPath });
        Assert.Empty(BaseDef.DynamicAtlasPath);
        // Just the entries whose value is true are compared. Their keys are sorted first, so the
        // check does not depend on the order in which DynamicTPPath yields them.
        Assert.Equal(new[] { "castle_sss", "dressup_castle" }, BaseDef.DynamicTPPath.Where(p => p.Value).Select(p => p.Key).Order());
        Assert.Equal("unpackablist_mini", BaseDef.GetUnpackAbListFileName(true));
        Assert.Equal("unpackablist", BaseDef.GetUnpackAbListFileName(false));
    }

    [Fact]
    public void PreferenceKeys()
    {
        Assert.Equal(new[]
        {
            "KEY_LANGUAGE", "__KEY_MUSIC_VOLUME", "__KEY_SOUND_VOLUME", "__LOG_ENABLE__", "__LOG_FILE__", "__CONFIRM_PROTOCOL__",
            "__UNPACK_APK_VERSION__", "__APK_BUILD_NO__", "__APP_CURRENT_VERSION__", "__CACHE_HOTFIX_VERSION__",
        }, new[]
        {
            BaseDef.KEY_LANGUAGE, BaseDef.KEY_MUSIC_VOLUME, BaseDef.KEY_SOUND_VOLUME, BaseDef.KEY_LOG_ENABLE, BaseDef.KEY_LOG_FILE,
            BaseDef.KEY_CONFIRM_PROTOCOL, BaseDef.KEY_UNPACK_APK_VERSION, BaseDef.KEY_APK_BUILD_NO, BaseDef.KEY_APP_CURRENT_VERSION,
            BaseDef.KEY_CACHE_HOTFIX_VERSION,
        });
    }

    [Fact]
    public void DesignFiguresTimingsAndSizes()
    {
        // The design size agrees with the ratios on the next line: 1136 / 640 = 1.775, which is
        // both the minimum and the default.
        Assert.Equal((640, 1136, 54), (BaseDef.UI_WIDTH, BaseDef.UI_HEIGHT, BaseDef.IPHONEX_BORDER));
        Assert.Equal((1.775f, 1.775f, 2.02f), (BaseDef.MIN_RATIO, BaseDef.DEFAULT_RATIO, BaseDef.MAX_RATIO));
        Assert.Equal((0.6f, 0.2f, 0.1f), (BaseDef.LONG_PRESS_TIME, BaseDef.PRESS_HOLD_INTERVAL, BaseDef.CLICK_INTERVAL));
        // 10 * 1024 * 1024.
        Assert.Equal(10485760L, BaseDef.AUTO_DOWNLOAD_SIZE);
        Assert.Equal(2.0f, BaseDef.BUNDLE_NEEDSIZE_MAGNIFY);
    }

    [Theory]
    [InlineData(TextFontColor.None, 1f, 1f, 1f)]
    [InlineData(TextFontColor.ChooseGray, 0.65f, 0.65f, 0.584f)]
    [InlineData(TextFontColor.NormalYellow, 1f, 0.914f, 0.6f)]
    [InlineData(TextFontColor.Black, 0.004f, 0.004f, 0.004f)]
    [InlineData(TextFontColor.purple, 0.746f, 0.449f, 0.895f)]
    [InlineData(TextFontColor.DarkOrange, 0.941f, 0.513f, 0.192f)]
    public void ColourTable(TextFontColor index, float r, float g, float b)
    {
        // The enum's number is the index into the table, so an entry inserted or dropped in the
        // middle would shift the colours after it; the fixed length catches that. The rows sample
        // six colours, while the alpha check covers the whole table.
        Assert.Equal(14, BaseDef.ColorDef.Length);
        Assert.Equal(new Color(r, g, b, 1f), BaseDef.ColorDef[(int)index]);
        Assert.All(BaseDef.ColorDef, c => Assert.Equal(1f, c.a));
    }
}
