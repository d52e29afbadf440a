using System.Globalization;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Home;

/// <summary>
/// The "MM/dd/yyyy" dates of the settings ("firstLogin", "nowLogin" and the like), always written and
/// read in the invariant culture, so a machine set to another calendar or digit set reads them the same.
/// </summary>
public static class LoginDates
{
    /// <summary>The date as the settings keep it.</summary>
    public static string Format(DateTime date) => date.ToString(KeyPlayerPref.LoginDateFormat, CultureInfo.InvariantCulture);

    /// <summary>The date a setting holds; null when it is missing or unreadable (an unreadable date counts as none).</summary>
    public static DateTime? Parse(string? text) =>
        DateTime.TryParseExact(text?.Trim(), KeyPlayerPref.LoginDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date.Date
            : null;

    /// <summary>Today on the profile's clock (tests turn the clock).</summary>
    public static DateTime Today => GlobalInfo.Instance.Clock.GetLocalNow().Date;

    /// <summary>Whole days from first to last (0 when either is missing or last comes first).</summary>
    public static int DaysBetween(string? first, string? last) =>
        Parse(first) is { } a && Parse(last) is { } b ? Math.Max(0, (int)(b - a).TotalDays) : 0;
}
