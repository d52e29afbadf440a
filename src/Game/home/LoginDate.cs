using System.Globalization;
using QuorelCode.Game.Data;

namespace QuorelCode.Game;

/// <summary>
/// The "MM/dd/yyyy" dates kept in the settings ("firstLogin", "nowLogin", the last rate-us prompt),
/// always written and read in the invariant culture, whatever the machine's own.
/// </summary>
public static class LoginDate
{
    public static string Format(DateTime date) => date.ToString(KeyPlayerPref.LoginDateFormat, CultureInfo.InvariantCulture);

    /// <summary>The date, or null when the text is empty or not such a date.</summary>
    public static DateTime? Parse(string? text) =>
        DateTime.TryParseExact(text?.Trim(), KeyPlayerPref.LoginDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d.Date : null;

    /// <summary>Today on the game's clock, in local time.</summary>
    public static DateTime Today => GlobalInfo.Instance.Clock.GetLocalNow().Date;

    /// <summary>Whole days from first to last (0 when either is missing or unreadable, or last comes first).</summary>
    public static int DaysBetween(string? first, string? last) =>
        Parse(first) is { } a && Parse(last) is { } b ? Math.Max(0, (int)(b - a).TotalDays) : 0;
}
