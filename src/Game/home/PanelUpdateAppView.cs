using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// "PanelUpdateApp": says a newer version is out; "btn_ok" opens the store page. Versions are
/// compared number by number, so 1.10 is newer than 1.9.
/// </summary>
public sealed class PanelUpdateAppView : LocalizedPanel
{
    /// <summary>The per-run flag set once the prompt was offered.</summary>
    public const string ShownFlag = "UpdateAppTip";

    /// <summary>
    /// Compares dotted version numbers ("1.2.10"; a suffix after '-' or '+' is ignored, missing parts
    /// count as 0): above 0 when a is newer. A text that is not such a number compares as equal, so it
    /// never offers an update.
    /// </summary>
    public static int CompareVersions(string? a, string? b)
    {
        if (!TryParseVersion(a, out var x) || !TryParseVersion(b, out var y))
        {
            return 0;
        }

        for (var i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            var c = (i < x.Length ? x[i] : 0).CompareTo(i < y.Length ? y[i] : 0);
            if (c != 0)
            {
                return c;
            }
        }

        return 0;
    }

    /// <summary>
    /// The latest version of the remote settings ("appVersion") when it is newer than this one and the
    /// prompt was not offered in this run yet (then it counts as offered and the offer is logged); else null.
    /// </summary>
    public static string? TakeNewerVersion()
    {
        var running = Application.version;
        var latest = GoogleAnalytics.GetRemoteConfigStringValue(RemoteKey.AppNewVersion, running);
        if (CompareVersions(latest, running) <= 0 || Define.TempData.ContainsKey(ShownFlag))
        {
            return null;
        }

        Define.TempData[ShownFlag] = 1;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.Enter_UpdateView, running, latest);
        return latest;
    }

    public override void initViewData()
    {
        base.initViewData();
        Label("text_title", "updateAppTitle");
        Label("Text", "updateAppContent");
        Label("btn_ok/text_ok", "ok");
        GetChild<Button>("btn_close")?.onClick.AddListener(() => CloseDialog().Forget());
        GetChild<Button>("btn_ok")?.onClick.AddListener(() =>
        {
            OperateLogMgr.GetInstance().LogAction(EnumOperateType.Click_Update);
            StoreLink.Open(Define.GOOGLE_STORE_URL);
            CloseDialog().Forget();
        });
    }

    private static bool TryParseVersion(string? text, out int[] parts)
    {
        parts = [];
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var core = text.Trim();
        var cut = core.IndexOfAny(['-', '+', ' ']);
        if (cut >= 0)
        {
            core = core[..cut];
        }

        var pieces = core.Split('.');
        var numbers = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
            {
                return false;
            }
        }

        parts = numbers;
        return true;
    }
}
