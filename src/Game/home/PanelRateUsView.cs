using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.Game;

/// <summary>
/// "PanelRateUs": asks for a store rating; "btn_ok" opens the game's store page. Each opening keeps
/// the day it was shown ("rateUsDate"), so the question comes back at most once a day.
/// </summary>
public sealed class PanelRateUsView : LocalizedPanel
{
    /// <summary>
    /// Whether the question is due today: never asked yet ("isRateUs" 0), or asked before on another
    /// day. An asked question with no readable date of its own waits.
    /// </summary>
    public static bool IsDue(DateTime today)
    {
        if (GameSettings.IsRateUs == 0)
        {
            return true;
        }

        return GameSettings.IsRateUs == 1 && LoginDate.Parse(GameSettings.RateUsDate) is { } last && last != today.Date;
    }

    public override void initViewData()
    {
        base.initViewData();
        Label("Image/Text", "rateus_tips");
        Label("text_title", "rateus");
        Label("btn_ok/text_ok", "rateus");
        GetChild<Button>("btn_close")?.onClick.AddListener(() => CloseDialog().Forget());
        GetChild<Button>("btn_ok")?.onClick.AddListener(() =>
        {
            StoreLink.Open(StoreLink.RatePage);
            CloseDialog().Forget();
        });
    }

    public override void initUI(object? value)
    {
        GameSettings.IsRateUs = 1;
        GameSettings.RateUsDate = LoginDate.Format(LoginDate.Today);
    }
}
