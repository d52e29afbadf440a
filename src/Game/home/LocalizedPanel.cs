using System.Numerics;
using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// A panel of the home screen. Its labels carry a translation component, so they follow a language
/// switch while the panel is open or kept closed for reuse; rows of icon, label and control are laid
/// out mirrored while the language reads right to left.
/// </summary>
public abstract class LocalizedPanel : BasePanel
{
    private readonly Dictionary<Node, (float X, TextAlignment? Alignment)> _layout = new();
    private bool _listening;

    /// <summary>True while the current language reads right to left.</summary>
    protected static bool RightToLeft => I18N.instance.gameLang == LanguageCode.AR;

    /// <summary>The label at path shows the text of key (with parameters) in the current language, now and after every switch.</summary>
    protected I18NText? Label(string path, string key, params object?[] parameters) => Label(GetChild<Text>(path), key, parameters);

    protected static I18NText? Label(Text? text, string key, params object?[] parameters)
    {
        if (text == null)
        {
            return null;
        }

        var label = text.Node.GetOrAddComponent<I18NText>();
        label.parameters = parameters.Length > 0 ? parameters : null;
        label.key = key;

        // A label not yet switched on translates when it is; the text is right from the start either way.
        text.text = I18N.instance.getValue(key, parameters.Length > 0 ? parameters : null);
        return label;
    }

    /// <summary>A number as the current language writes its digits (Eastern Arabic digits in Arabic), like the translated texts beside it.</summary>
    protected static string Number(int value)
    {
        var text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return RightToLeft ? ArabicShaper.Shape(text) : text;
    }

    /// <summary>Shows the translated text of key in a toast.</summary>
    protected static void Toast(string key, params object?[] parameters) =>
        UIManager.Instance?.Toast(I18N.instance.getValue(key, parameters.Length > 0 ? parameters : null));

    /// <summary>
    /// Lays the children of each row out mirrored (x negated, left and right labels swapped) in a
    /// right-to-left language, and as authored otherwise. Translated labels keep their alignment:
    /// the language's font set already turns them.
    /// </summary>
    protected void MirrorRows(IEnumerable<Node?> rows)
    {
        var rtl = RightToLeft;

        // Rows made anew at each opening leave their old children behind.
        foreach (var gone in _layout.Keys.Where(n => n.IsDestroyed).ToList())
        {
            _layout.Remove(gone);
        }

        foreach (var row in rows.OfType<Node>())
        {
            foreach (var child in row.Children)
            {
                if (!_layout.TryGetValue(child, out var authored))
                {
                    var a = child.GetComponent<I18NLabel>() == null ? child.GetComponent<Text>()?.alignment : null;
                    authored = (child.AnchoredPosition.X, a);
                    _layout[child] = authored;
                }

                child.AnchoredPosition = new Vector2(rtl ? -authored.X : authored.X, child.AnchoredPosition.Y);
                if (child.GetComponent<Text>() is { } text && authored.Alignment is { } align)
                {
                    text.alignment = rtl ? Mirrored(align) : align;
                }
            }
        }
    }

    /// <summary>Called after a language switch while the panel exists; the base does nothing.</summary>
    protected virtual void OnLanguageSwitched(LanguageCode code)
    {
    }

    /// <summary>Also starts following language switches (a panel made switched off is not awoken before its first opening).</summary>
    public override void initViewData()
    {
        base.initViewData();
        if (!_listening)
        {
            _listening = true;
            I18N.OnLanguageChanged += LanguageChanged;
        }
    }

    protected override void OnDestroy()
    {
        I18N.OnLanguageChanged -= LanguageChanged;
        _listening = false;
        base.OnDestroy();
    }

    private static TextAlignment Mirrored(TextAlignment a)
    {
        var h = (int)a % 3;
        return h == 1 ? a : (TextAlignment)(((int)a / 3 * 3) + (2 - h));
    }

    private void LanguageChanged(LanguageCode code)
    {
        if (!IsDestroyed && Node.IsAlive(Node))
        {
            OnLanguageSwitched(code);
        }
    }
}
