/*
 * Checks the run-time Config object: zone, store page, language, version, saved switches,
 * memory-based cache time and update addresses. NewConfig wraps a ConfigData record, and Init then
 * fills both the instance and the static members from that record, the device and Preferences.
 * Since much of this state is static, each test starts HeadlessDriver first, and inputs such as
 * saved preferences or a memory override are set before Init. Tests of saved values call
 * Preferences.Load to read them back from storage.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class ConfigTests
{
    private static Config NewConfig(PkgChannel channel = PkgChannel.GOOGLE, ReleaseType release = ReleaseType.TEST,
        LanguageType buildLanguage = LanguageType.English)
    {
        var data = new ConfigData { PkgChannel = channel, Release = release, Language = buildLanguage, Version = "1.2.0.7" };
        return new Config { configdata = data };
    }

    /// <summary>
    /// Several channels share a zone, and the zone name is the lower-case form that also appears in
    /// service addresses.
    /// </summary>
    [Theory]
    [InlineData(PkgChannel.APPLE, PkgZoneType.Orvane, "orvane")]
    [InlineData(PkgChannel.GOOGLE, PkgZoneType.Orvane, "orvane")]
    [InlineData(PkgChannel.HUAWEI, PkgZoneType.Orvane, "orvane")]
    [InlineData(PkgChannel.DRAVIX, PkgZoneType.Orvane, "orvane")]
    [InlineData(PkgChannel.THIRD, PkgZoneType.Orvane_SEA, "orvane_sea")]
    [InlineData(PkgChannel.LUMBRA, PkgZoneType.Orvane_SEA, "orvane_sea")]
    [InlineData(PkgChannel.EASTASIA, PkgZoneType.Orvane_EA, "orvane_ea")]
    [InlineData(PkgChannel.FAKE, PkgZoneType.Orvane_EA, "orvane_ea")]
    [InlineData(PkgChannel.AR, PkgZoneType.Orvane_AR, "orvane_ar")]
    public void ZoneFollowsTheChannel(PkgChannel channel, PkgZoneType zone, string name)
    {
        HeadlessDriver.Start();
        NewConfig(channel).Init();
        Assert.Equal(zone, Config.PkgZoneType);
        Assert.Equal(name, Config.PkgZoneTypeStr);
    }

    [Fact]
    public void UndefinedChannelAndZoneLogAndFallBack()
    {
        HeadlessDriver.Start();
        var log = new LogProbe().Entries;
        // 42 is no defined channel, so the lookup falls back to Orvane. Orvane_TEST is a defined
        // zone without a name of its own and falls back to "orvane".
        Assert.Equal(PkgZoneType.Orvane, Config.ZoneOf((PkgChannel)42));
        Assert.Equal("orvane", Config.ZoneName(PkgZoneType.Orvane_TEST));
        // The first message says that no zone is defined for channel 42, the second that no string
        // is defined for the zone.
        Assert.Contains(log, l => l.Kind == LogKind.Error && l.Text.Contains("未定义渠道42对应的大区"));
        Assert.Contains(log, l => l.Kind == LogKind.Error && l.Text.Contains("未定义大区对应的字符串"));
    }

    /// <summary>
    /// The TEST build leads to the website, while INNER and RELEASE lead to a store. SEA and AR
    /// channels add a suffix to the package id, and DRAVIX picks the store by sub-channel, where an
    /// unknown one gives an empty address.
    /// </summary>
    [Theory]
    [InlineData(ReleaseType.TEST, PkgChannel.GOOGLE, "", "https://www.vantor.example/")]
    [InlineData(ReleaseType.INNER, PkgChannel.GOOGLE, "", "https://play.google.com/store/apps/details?id=com.vantor.client")]
    [InlineData(ReleaseType.RELEASE, PkgChannel.APPLE, "", "https://play.google.com/store/apps/details?id=com.vantor.client")]
    [InlineData(ReleaseType.RELEASE, PkgChannel.HUAWEI, "", "https://appgallery.huawei.com/app/com.vantor.client")]
    [InlineData(ReleaseType.RELEASE, PkgChannel.LUMBRA, "", "https://play.google.com/store/apps/details?id=com.vantor.client.sea")]
    [InlineData(ReleaseType.RELEASE, PkgChannel.AR, "", "https://play.google.com/store/apps/details?id=com.vantor.client.ar")]
    [InlineData(ReleaseType.RELEASE, PkgChannel.DRAVIX, null, "samsungapps://ProductDetail/com.vantor.client")]
    [InlineData(ReleaseType.RELEASE, PkgChannel.DRAVIX, "amazon", "amzn://apps/android?p=com.vantor.client")]
    [InlineData(ReleaseType.RELEASE, PkgChannel.DRAVIX, "other", "")]
    public void StorePageByBuildChannelAndSubChannel(ReleaseType release, PkgChannel channel, string? sub, string expected)
    {
        HeadlessDriver.Start();
        NewConfig(channel, release).Init();
        // A null case leaves the sub-channel unset, so the DRAVIX default of "samsungapps" decides
        // the address.
        if (sub != null) Config.pkgSubChannel = sub;
        Assert.Equal(expected, Config.APP_STORE_URL);
    }

    [Fact]
    public void SubChannelDefaultsToSamsungOnDravixOnly()
    {
        HeadlessDriver.Start();
        NewConfig(PkgChannel.DRAVIX).Init();
        Assert.Equal("samsungapps", Config.PkgSubChannel);
        // The driver is started anew because the sub-channel is static and the first half has
        // already read it for DRAVIX.
        HeadlessDriver.Start();
        NewConfig(PkgChannel.GOOGLE).Init();
        Assert.Equal("", Config.PkgSubChannel);
    }

    [Theory]
    [InlineData("ar", true, 0)]
    [InlineData("zh_cn", false, 0)]
    [InlineData("zh_tw", false, 0)]
    [InlineData("en", false, -2)]
    [InlineData("th", false, -2)]
    public void LanguageSetsRightToLeftAndFontOffset(string code, bool rtl, int offset)
    {
        HeadlessDriver.Start();
        var c = NewConfig();
        c.Init();
        c.Language = code;
        Assert.Equal(rtl, c.IsRTL);
        Assert.Equal(rtl, c.IsRTLLan);
        Assert.Equal(offset, c.FontSizeOffset);
        Assert.Equal(code == "th", c.IsThai());
        // ForceRTL affects IsRTL alone: with English selected the layout is still right to left,
        // while IsRTLLan keeps describing the language itself.
        c.ForceRTL = true;
        c.Language = "en";
        Assert.True(c.IsRTL);
        Assert.False(c.IsRTLLan);
    }

    /// <summary>
    /// Numbers without a usable language, such as -1 and 12, end in English. The LUMBRA case passes
    /// 40, which gives zh_cn on GOOGLE, to prove that the channel overrides the device.
    /// </summary>
    [Theory]
    [InlineData(-1, PkgChannel.GOOGLE, "en")]     // a device language outside the table
    [InlineData(9, PkgChannel.GOOGLE, "nl")]
    [InlineData(40, PkgChannel.GOOGLE, "zh_cn")]
    [InlineData(41, PkgChannel.GOOGLE, "zh_tw")]
    [InlineData(1, PkgChannel.GOOGLE, "ar")]
    [InlineData(12, PkgChannel.GOOGLE, "en")]     // a number without a member
    [InlineData(40, PkgChannel.LUMBRA, "vi")]     // LUMBRA starts in Vietnamese whatever the device says
    public void FirstRunLanguageComesFromTheDeviceAndIsSaved(int deviceLanguage, PkgChannel channel, string expected)
    {
        HeadlessDriver.Start();
        var asked = 0;
        var original = LuaHelper.SystemLanguageSource;
        // The source is a static delegate, so the finally block has to restore it or later tests
        // would see this fake device. The counter shows whether the device was asked.
        LuaHelper.SystemLanguageSource = () => { asked++; return deviceLanguage; };
        try
        {
            var log = new LogProbe().Entries;
            var c = NewConfig(channel);
            c.Init();
            Assert.Equal(expected, c.Language);
            Assert.Equal(expected, Preferences.GetString("KEY_LANGUAGE"));
            Assert.Contains(log, l => l.Text == $"1-----10, {deviceLanguage},{expected}");

            // The next run reads the saved language and does not ask the device.
            Preferences.Load();
            // The counter is cleared so that it covers the second run by itself; zero then proves
            // that the saved language was used.
            asked = 0;
            var next = NewConfig(channel);
            next.Init();
            Assert.Equal(expected, next.Language);
            Assert.Equal(0, asked);
        }
        finally { LuaHelper.SystemLanguageSource = original; }
    }

    /// <summary>
    /// The two values sit on either side of the limit: 1199 is below it and gives 10 seconds, while
    /// 1200 itself already gives 60.
    /// </summary>
    [Theory]
    [InlineData(1199, 10f)]
    [InlineData(1200, 60f)]
    public void BelowTwelveHundredMegabytesBundlesAreKeptTenSecondsInsteadOfSixty(int megabytes, float cacheTime)
    {
        HeadlessDriver.Start();
        SystemInfo.SystemMemoryOverride = megabytes;
        var c = NewConfig();
        c.Init();
        Assert.Equal(megabytes, Config.SystemMemorySize);
        Assert.Equal(cacheTime, c.AssetCacheTime);
    }

    [Fact]
    public void InitReadsDeviceFactsAndResetsRunTimeFlags()
    {
        HeadlessDriver.Start();
        // Saved before Init, which turns the stored 1 into HaveConfirmProtocol being true.
        Preferences.SetInt("__CONFIRM_PROTOCOL__", 1);
        var c = NewConfig();
        // Set to true on purpose, so that the false expected after Init proves a reset and not
        // just a default.
        c.ForceRTL = true;
        c.MainCanvasScaler = new SceneObject("UI", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler)).GetComponent<CanvasScaler>();
        // Init copies this value from the scaler into matchWidthOrHeight, so the scaler must be in
        // place before the call.
        c.MainCanvasScaler!.MatchWidthOrHeight = 0.75f;
        c.Init();
        Assert.Same(c, Config.Instance);
        Assert.Equal(0.75f, c.matchWidthOrHeight);
        Assert.Equal("0.0.0.0", c.ClientIP);
        Assert.True(c.IsLatestVersion && c.m_logEnable && c.UseLuaJit && c.UseAssetBundle);
        Assert.False(c.ForceRTL);
        Assert.Equal(Screen.Width, c.width);
        Assert.Equal(Screen.Height, c.height);
        Assert.Equal(1.775f, c.defaultRatio);
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, Config.DeviceID);
        Assert.Equal(SystemInfo.SystemMemorySize, Config.SystemMemorySize);
        Assert.Equal(SystemInfo.GraphicsDeviceType, Config.graphicsDeviceType);
        Assert.True(c.HaveConfirmProtocol);
        // No memory override is set here, so the expected time is worked out from the size that
        // Init reported, with the same limit of 1200.
        Assert.Equal(Config.SystemMemorySize < 1200 ? 10f : 60f, c.AssetCacheTime);
    }

    [Fact]
    public void VersionReadsThePackageVersionUntilWritten()
    {
        var d = HeadlessDriver.Start();
        NewConfig().Init();
        Assert.Equal("1.2.0.7", Config.Version);
        // Writing the preference behind Config's back must not change the version already read.
        // The setter, in contrast, updates both the cached value and the stored one, which the
        // reload below confirms.
        Preferences.SetString("__APP_CURRENT_VERSION__", "9.9.9.9");
        Assert.Equal("1.2.0.7", Config.Version); // cached for the process
        Config.Version = "1.2.0.8";
        Assert.Equal("1.2.0.8", Config.Version);
        Preferences.Load();
        Assert.Equal("1.2.0.8", Preferences.GetString("__APP_CURRENT_VERSION__"));
    }

    [Fact]
    public void SavedSwitchesPersistAsThePreferencesExpect()
    {
        HeadlessDriver.Start();
        var c = NewConfig();
        c.Init();
        c.HaveConfirmProtocol = true;
        c.LogEnable = false;
        c.IsSubmit = true;
        // Reloading discards what is only in memory, so the assertions see what the setters
        // stored. The formats differ: the protocol flag is the integer 1, the log switch the text
        // "False".
        Preferences.Load();
        Assert.Equal(1, Preferences.GetInt("__CONFIRM_PROTOCOL__"));
        Assert.Equal("False", Preferences.GetString("__LOG_ENABLE__"));
        Assert.True(LuaSDKHelper.IsGameReviewing);
    }

    /// <summary>
    /// Without a saved value the flag follows the build, off for RELEASE and on for TEST, and is
    /// written back. A saved value wins over the build. The last case shows the facade staying on
    /// in a TEST build although the saved flag is off.
    /// </summary>
    [Theory]
    [InlineData(ReleaseType.RELEASE, null, false, false, "False")]
    [InlineData(ReleaseType.TEST, null, true, true, "True")]
    [InlineData(ReleaseType.RELEASE, "True", true, true, "True")]
    [InlineData(ReleaseType.TEST, "False", false, true, "False")]
    public void InitLogEnableSetsTheFacadeSwitch(ReleaseType release, string? saved, bool flag, bool facade, string stored)
    {
        HeadlessDriver.Start();
        if (saved != null) Preferences.SetString("__LOG_ENABLE__", saved);
        var c = NewConfig(release: release);
        c.Init();
        c.InitLogEnable();
        Assert.Equal(flag, c.LogEnable);
        Assert.Equal(facade, Debugger.UseLog);
        Assert.Equal(stored, Preferences.GetString("__LOG_ENABLE__"));
    }

    [Theory]
    [InlineData(ReleaseType.TEST, "http://127.0.0.1:8800/cdn/orvane/updatePackage_TEST/android/1.2/", "https://update-bak.vantor.example/updatePackage_TEST/android/1.2/")]
    [InlineData(ReleaseType.RELEASE, "https://update.vantor.example/updatePackage/android/1.2/", "https://update-bak.vantor.example/updatePackage/android/1.2/")]
    public void UpdateUrlsAppendTheBaseVersion(ReleaseType release, string main, string bak)
    {
        HeadlessDriver.Start();
        var c = NewConfig(release: release);
        c.Init();
        Assert.Equal(main, c.UpdateUrl);
        Assert.Equal(bak, c.UpdateUrlBak);
        // An assigned address replaces the computed one and is returned as given, without the
        // version folder.
        c.UpdateUrl = "https://x/";
        Assert.Equal("https://x/", c.UpdateUrl);
    }

    [Fact]
    public void DeveloperAndReleaseTests()
    {
        HeadlessDriver.Start();
        Assert.True(Config.IsDeveloper()); // no configuration yet
        // INNER lies between the two: it counts neither as a developer build nor as a release.
        NewConfig(release: ReleaseType.INNER).Init();
        Assert.False(Config.IsDeveloper());
        Assert.False(Config.IsRelease());
        // The slice cuts off the persistent data path, leaving the part that DB_PATH adds to it.
        Assert.Equal("/db", Config.DB_PATH[Application.PersistentDataPath.Length..]);
    }
}
