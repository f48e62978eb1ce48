using Vantor.Engine;

namespace Vantor;

/// <summary>An image that shows <see cref="arabSprite"/> in a right-to-left layout and <see cref="englishSprite"/> otherwise, set once when created.</summary>
public class I18nImageComponent : ScriptBehaviour
{
    public Sprite? arabSprite, englishSprite;
    public bool isNativeSize;
    public Image? m_Image;

    protected override void Awake()
    {
        m_Image ??= GetComponent<Image>();
        if (m_Image == null) return;
        m_Image.Sprite = Config.Instance?.IsRTL == true ? arabSprite : englishSprite;
        if (isNativeSize) m_Image.SetNativeSize();
    }
}

/// <summary>A label that takes its text from a language key through <see cref="onGetLang"/> once, when created.</summary>
public class UILangItem : ScriptBehaviour
{
    public delegate string? GetLangFunc(string key);

    public string key = "";
    public static GetLangFunc? onGetLang;

    static UILangItem() => EngineLoop.Resetting += static () => onGetLang = null;

    protected override void Awake()
    {
        if (onGetLang == null || string.IsNullOrEmpty(key)) return;
        var text = GetComponent<Text>();
        var value = onGetLang(key);
        if (text != null && !string.IsNullOrEmpty(value)) text.TextValue = value;
    }
}
