namespace QuorelCode.Game;

/// <summary>
/// The nations of the profile editor's list, in list order; the profile keeps the 1-based entry
/// number, so entries are only ever added at the end. Entry 1 stands for no nation chosen yet.
/// Each has a name key ("nation_" + code) and a flag picture ("nation_flag_" + code), drawn by
/// tools/gen-home-panel-art.cs.
/// </summary>
public static class Nations
{
    public static readonly IReadOnlyList<string> Codes =
    [
        "world", "IN", "PK", "BD", "AE", "MA", "DZ", "JO", "TN", "ID", "MY", "PL", "DE", "FR", "BE",
        "IT", "ES", "AR", "BR", "US", "CA", "GB", "JP", "KR", "NG", "TR",
    ];

    public static string NameKey(string code) => "nation_" + code;

    public static string FlagSprite(string code) => "nation_flag_" + code;

    /// <summary>The 0-based list entry of a profile's nation number (out-of-range numbers show the first entry).</summary>
    public static int EntryOf(int nation) => nation >= 1 && nation <= Codes.Count ? nation - 1 : 0;
}
