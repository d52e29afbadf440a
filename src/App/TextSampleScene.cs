using System.Numerics;
using QuorelCode.Engine;

namespace QuorelCode.App;

/// <summary>One sample row: language code and a sentence in it.</summary>
public readonly record struct TextSample(string Language, string Text, bool RightToLeft = false);

/// <summary>
/// The scene shown until the game's start scene exists: a title, a bar and one row of text per
/// supported language, to check shaping, direction and fonts in the real window.
/// </summary>
public static class TextSampleScene
{
    public const string Name = "TextSample";

    public static readonly IReadOnlyList<TextSample> Samples = new TextSample[]
    {
        new("en", "Welcome! Roll the dice."),
        new("hi", "स्वागत है! पासा फेंकें।"),
        new("ar", "مرحبًا بك! ارمِ النرد.", RightToLeft: true),
        new("id", "Selamat datang! Lempar dadunya."),
        new("pl", "Witaj! Rzuć kostką."),
        new("de", "Willkommen! Jetzt würfeln."),
        new("fr", "Bienvenue ! Lancez le dé."),
        new("es", "¡Bienvenido! Lanza el dado."),
        new("ja", "ようこそ！サイコロを振ろう。"),
        new("ko", "환영합니다! 주사위를 굴리세요."),
    };

    public const string Title = "Ludo";

    public static readonly Color Background = Color.FromBytes(24, 30, 48);
    public static readonly Color RowColor = Color.FromBytes(40, 52, 84);
    public static readonly Color BarColor = Color.FromBytes(240, 160, 40);
    public static readonly Color Ink = Color.White;

    public static readonly TextStyle RowStyle = new(null, 34, Alignment: TextAlignment.MiddleLeft);

    /// <summary>Text is inset this far from the row's sides.</summary>
    public const float RowPadding = 20f;

    private const float RowWidth = 660f;
    private const float RowHeight = 88f;
    private const float RowPitch = 100f;
    private const float FirstRowCentre = 440f;

    public static string Register(EngineHost host)
    {
        host.Scenes.Register(Name, Build);
        return Name;
    }

    /// <summary>Row rectangle in canvas units (origin at the canvas centre, y up).</summary>
    public static Rect RowRect(int index) =>
        new(-RowWidth / 2, FirstRowCentre - index * RowPitch - RowHeight / 2, RowWidth, RowHeight);

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        var background = root.AddChild("background");
        background.StretchToParent();
        background.AddComponent<RectView>().Color = Background;

        var title = root.AddChild("text_title");
        title.SizeDelta = new Vector2(RowWidth, 100);
        title.AnchoredPosition = new Vector2(0, 565);
        var titleView = title.AddComponent<TextSampleView>();
        titleView.Text = Title;
        titleView.Style = new TextStyle(null, 72, Bold: true);
        titleView.Color = Ink;

        var bar = root.AddChild("bar");
        bar.SizeDelta = new Vector2(RowWidth, 12);
        bar.AnchoredPosition = new Vector2(0, 500);
        bar.AddComponent<RectView>().Color = BarColor;

        for (var i = 0; i < Samples.Count; i++)
        {
            var sample = Samples[i];
            var rect = RowRect(i);
            var row = root.AddChild("row_" + sample.Language);
            row.SizeDelta = new Vector2(rect.Width, rect.Height);
            row.AnchoredPosition = rect.Center;
            row.AddComponent<RectView>().Color = RowColor;

            var text = row.AddChild("text");
            text.StretchToParent();
            text.SizeDelta = new Vector2(-2 * RowPadding, 0);
            var view = text.AddComponent<TextSampleView>();
            view.Text = sample.Text;
            view.Style = StyleFor(sample);
            view.Color = Ink;
        }
    }

    /// <summary>Right-to-left rows sit at the right end of their row, as their readers expect.</summary>
    public static TextStyle StyleFor(TextSample sample) =>
        sample.RightToLeft ? RowStyle with { Alignment = TextAlignment.MiddleRight } : RowStyle;
}
