using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>Fills the dialogs' labels from language keys.</summary>
internal static class DialogTexts
{
    public static void Set(Text? text, string key, float? size = null)
    {
        if (text == null)
        {
            return;
        }

        text.text = I18N.instance.getValue(key);
        if (size is { } s)
        {
            SetSize(text, s);
        }
    }

    /// <summary>Best-fit texts grow up to their largest size, so both move together.</summary>
    public static void SetSize(Text text, float size)
    {
        text.fontSize = size;
        text.resizeTextMaxSize = size;
    }

    /// <summary>Sets a label by its panel path.</summary>
    public static void Set(BasePanel panel, string path, string key) => Set(panel.GetChild<Text>(path), key);
}
