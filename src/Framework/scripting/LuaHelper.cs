using Vantor.Engine;

namespace Vantor;

/// <summary>Script-facing helpers of the framework.</summary>
public static class LuaHelper
{
    /// <summary>Sets the running language, saves it as "KEY_LANGUAGE" and logs the change.</summary>
    public static void SetLanguage(string code)
    {
        if (Config.Instance != null) Config.Instance.Language = code;
        Preferences.SetString(BaseDef.KEY_LANGUAGE, code);
        Preferences.Save();
        Debugger.Log("SetLanguage new:{0}", code);
    }

    /// <summary>Shows the boot object's Node18Login for status 1, Node18Game for status 2; any other status hides both.</summary>
    public static void Set18Node(int status)
    {
        var main = GameMain.Instance;
        if (main == null) return;
        main.Node18Login?.SetActive(status == 1);
        main.Node18Game?.SetActive(status == 2);
    }

    /// <summary>The soft restart of the game.</summary>
    public static void RestartGame() => GameMain.Instance?.RestartGame();

    /// <summary>Switches the file log on or off.</summary>
    public static void SetFileLogEnable(bool value) => GameMain.SetLogFileEnable(value);

    /// <summary>The device's system language in the numbering of <see cref="LanguageType"/>; -1 when it has no such number.</summary>
    public static int GetSysLanguageCode() => SystemLanguageSource();

    /// <summary>Where the device language comes from; tests replace it.</summary>
    internal static Func<int> SystemLanguageSource = FromDevice;

    private static int FromDevice() => Application.SystemLanguage switch
    {
        SystemLanguage.English => (int)LanguageType.English,
        SystemLanguage.ChineseSimplified => (int)LanguageType.ChineseSimplified,
        SystemLanguage.ChineseTraditional => (int)LanguageType.ChineseTraditional,
        SystemLanguage.Arabic => (int)LanguageType.Arabic,
        SystemLanguage.French => (int)LanguageType.French,
        SystemLanguage.German => (int)LanguageType.German,
        SystemLanguage.Spanish => (int)LanguageType.Spanish,
        SystemLanguage.Portuguese => (int)LanguageType.Portuguese,
        SystemLanguage.Russian => (int)LanguageType.Russian,
        SystemLanguage.Japanese => (int)LanguageType.Japanese,
        SystemLanguage.Korean => (int)LanguageType.Korean,
        SystemLanguage.Italian => (int)LanguageType.Italian,
        SystemLanguage.Turkish => (int)LanguageType.Turkish,
        SystemLanguage.Thai => (int)LanguageType.Thai,
        SystemLanguage.Vietnamese => (int)LanguageType.Vietnamese,
        SystemLanguage.Indonesian => (int)LanguageType.Indonesian,
        SystemLanguage.Polish => (int)LanguageType.Polish,
        SystemLanguage.Dutch => (int)LanguageType.Dutch,
        _ => -1,
    };
}
