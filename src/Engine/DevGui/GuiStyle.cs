namespace Vantor.Engine;

public enum GuiTextAlign { UpperLeft, UpperCenter, MiddleLeft, MiddleCenter }

/// <summary>How a developer-GUI element looks: font size, text colour, background, alignment, fixed sizes.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 16;
    public Color TextColor { get; set; } = Color.white;
    /// <summary>Drawn behind the element; fully transparent draws nothing.</summary>
    public Color Background { get; set; } = Color.clear;
    public GuiTextAlign Alignment { get; set; } = GuiTextAlign.UpperLeft;
    /// <summary>Space between the element's edge and its text.</summary>
    public float Padding { get; set; } = 4f;
    /// <summary>Width the element always takes (0: as laid out).</summary>
    public float FixedWidth { get; set; }
    /// <summary>Height the element always takes in layouts (0: from its text).</summary>
    public float FixedHeight { get; set; }

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        FontSize = other.FontSize; TextColor = other.TextColor; Background = other.Background;
        Alignment = other.Alignment; Padding = other.Padding; FixedWidth = other.FixedWidth; FixedHeight = other.FixedHeight;
    }

    /// <summary>Height of <paramref name="text"/> (one line per line break) plus padding.</summary>
    public float HeightOf(string? text)
    {
        if (FixedHeight > 0) return FixedHeight;
        int lines = 1;
        if (text != null) foreach (var c in text) if (c == '\n') lines++;
        int size = text == null ? FontSize : GuiRichText.MaxSize(text, FontSize);
        return lines * size * 1.25f + 2 * Padding;
    }
}

/// <summary>The styles of every element kind.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; } = new();
    public GuiStyle Button { get; } = new() { Background = new Color(0.30f, 0.32f, 0.38f, 0.95f), Alignment = GuiTextAlign.MiddleCenter };
    public GuiStyle TextField { get; } = new() { Background = new Color(0.12f, 0.12f, 0.14f, 0.95f), Alignment = GuiTextAlign.MiddleLeft };
    public GuiStyle Toggle { get; } = new() { Alignment = GuiTextAlign.MiddleLeft };
    public GuiStyle Box { get; } = new() { Background = new Color(0.15f, 0.16f, 0.2f, 0.85f), Alignment = GuiTextAlign.UpperCenter };
    public GuiStyle Window { get; } = new() { Background = new Color(0.18f, 0.19f, 0.23f, 0.92f), Alignment = GuiTextAlign.UpperCenter };
    /// <summary>Its fixed width is the width of vertical scroll bars.</summary>
    public GuiStyle VerticalScrollbar { get; } = new() { Background = new Color(0.1f, 0.1f, 0.12f, 0.9f), FixedWidth = 16 };
    /// <summary>The bar's thumb.</summary>
    public GuiStyle VerticalScrollbarThumb { get; } = new() { Background = new Color(0.45f, 0.47f, 0.55f, 1f), FixedWidth = 16 };
}
