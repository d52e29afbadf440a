namespace QuorelCode.Game;

/// <summary>One sentence in each language the game ships, shown on the start screen to prove the text stack.</summary>
public static class LanguageSamples
{
    /// <summary>Language code and sample, in the order of the language menu.</summary>
    public static readonly IReadOnlyList<(string Code, string Text)> All =
    [
        ("EN", "Roll the dice and bring all four tokens home!"),
        ("HI", "पासा फेंकें और अपनी चारों गोटियाँ घर पहुँचाएँ!"),
        ("AR", "ارمِ النرد وأعِد قطعك الأربع إلى البيت!"),
        ("IDN", "Lempar dadu dan bawa keempat bidakmu pulang!"),
        ("PL", "Rzuć kostką i doprowadź wszystkie pionki do domu!"),
        ("DE", "Würfle und bring alle vier Figuren nach Hause!"),
        ("FR", "Lance le dé et ramène tes quatre pions à la maison !"),
        ("ES", "¡Tira el dado y lleva tus cuatro fichas a casa!"),
        ("JP", "サイコロを振って、四つのコマを全部ゴールへ！"),
        ("KO", "주사위를 굴려 말 네 개를 모두 집으로 보내세요!"),
    ];
}
