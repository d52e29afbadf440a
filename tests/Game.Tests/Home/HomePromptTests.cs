using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Home;

namespace QuorelCode.Game.Tests.Home;

/// <summary>The prompts after a game, the version and date rules behind them.</summary>
public sealed class HomePromptTests : HomeTestBase
{
    public enum After
    {
        Won,
        Lost,
        Left,
    }

    [Theory]
    [InlineData(After.Won, "Ann", 0, null, UIName.GAME_RATE_US)]
    [InlineData(After.Won, "", 0, null, UIName.GAME_INPUT_NAME)]
    [InlineData(After.Won, "Ann", 1, "03/14/2025", "")]
    [InlineData(After.Won, "Ann", 1, "03/13/2025", UIName.GAME_RATE_US)]
    [InlineData(After.Won, "Ann", 2, "03/13/2025", "")]
    [InlineData(After.Lost, "Ann", 0, null, "")]
    [InlineData(After.Lost, "", 0, null, UIName.GAME_INPUT_NAME)]
    [InlineData(After.Left, "Ann", 0, null, UIName.GAME_SELECTCHESS_VIEW)]
    public void After_a_game_the_right_prompt_opens(After after, string name, int rateUs, string? lastAsked, string expected)
    {
        GameSettings.PlayerName = name;
        GameSettings.IsRateUs = rateUs;
        if (lastAsked != null)
        {
            PlayerPrefs.SetString(HomeScene.RateUsDateKey, lastAsked);
        }

        var (host, flow) = Start();
        using (host)
        {
            flow.Do("panels to open", () => Stand_in(UIName.GAME_RATE_US, UIName.GAME_INPUT_NAME, UIName.GAME_SELECTCHESS_VIEW))
                .Do("the prompts", () =>
                {
                    if (after != After.Left)
                    {
                        Define.TempData["winerIsPlayer"] = after == After.Won ? 0 : 1;
                    }

                    Home.ShowAfterGamePrompts();
                })
                .Wait(0.3)
                .Check("which one", () =>
                {
                    Assert.Equal(expected, TopPanel);
                    Assert.False(Define.TempData.ContainsKey("winerIsPlayer"));
                    if (expected == UIName.GAME_RATE_US)
                    {
                        Assert.Equal(1, GameSettings.IsRateUs);
                        Assert.Equal("03/14/2025", PlayerPrefs.GetString(HomeScene.RateUsDateKey, ""));
                    }
                });
        }
    }

    [Fact]
    public void The_token_shop_after_a_game_left_midway_comes_once_and_its_close_stays_home()
    {
        var (host, flow) = Start();
        using (host)
        {
            flow.Do("the shop stands in", () => Stand_in(UIName.GAME_SELECTCHESS_VIEW))
                .Do("the prompts", () => Home.ShowAfterGamePrompts())
                .Wait(0.3)
                .Check("the shop", () => Assert.Equal(UIName.GAME_SELECTCHESS_VIEW, TopPanel))
                .Do("closed, calling back", () =>
                {
                    var shop = Assert.IsType<StandIn>(UIManager.Instance!.TopPanel);
                    shop.CloseDialog(shop.Given as Action).Forget();
                })
                .Wait(0.5)
                .Check("home, promoted, no set-up", () =>
                {
                    Assert.Equal(1, GameSettings.IsPromotedChess);
                    Assert.Equal("", TopPanel);
                    Assert.NotEqual(I18N.instance.getValue(HomeScene.ComingSoonKey), UIManager.Instance!.UIDefaultRoot!.Find("toast/Text")?.GetComponent<Text>()?.text);
                    Assert.True(Home.HomeLayer.ActiveSelf);
                    Assert.True(Home.HomeLayer.Find("btn_computer")!.GetComponent<CanvasGroup>()!.alpha > 0.99f);
                });
        }
    }

    [Theory]
    [InlineData("1.10", "1.9", true)]
    [InlineData("1.9", "1.10", false)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("2", "1.9.9", true)]
    [InlineData("1.2.1-beta", "1.2.0", true)]
    [InlineData("", "1.0", false)]
    [InlineData("new", "1.0", false)]
    public void Versions_compare_number_by_number(string latest, string running, bool newer) =>
        Assert.Equal(newer, HomeScene.IsNewerVersion(latest, running));

    [Theory]
    [InlineData("03/14/2025", 2025, 3, 14)]
    [InlineData(" 12/31/1999 ", 1999, 12, 31)]
    [InlineData("14/03/2025", 0, 0, 0)]
    [InlineData("2025-03-14", 0, 0, 0)]
    [InlineData("", 0, 0, 0)]
    [InlineData("soon", 0, 0, 0)]
    public void Login_dates_read_the_same_in_any_culture_and_an_unreadable_one_is_none(string text, int year, int month, int day)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A Buddhist calendar and another digit set must not change what the settings hold.
            foreach (var name in new[] { "th-TH", "ar-SA", "en-US" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(name);
                Assert.Equal(year == 0 ? null : new DateTime(year, month, day), LoginDates.Parse(text));
                Assert.Equal("03/14/2025", LoginDates.Format(new DateTime(2025, 3, 14)));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void An_unreadable_first_day_is_replaced_and_the_days_bubble_counts_from_a_real_one()
    {
        GameSettings.FirstLogin = "31.02.2024";
        var (host, flow) = Start();
        using (host)
        {
            flow.Check("today instead", () => Assert.Equal("03/14/2025", GameSettings.FirstLogin))
                .Check("days", () => Assert.Equal(9, LoginDates.DaysBetween("03/05/2025", GameSettings.NowLogin)));
        }
    }

    /// <summary>Empty panels under the front canvas, so the prompts have something to open.</summary>
    private static void Stand_in(params string[] names)
    {
        var front = UIManager.Instance!.UIDefaultRoot!;
        foreach (var name in names)
        {
            var node = front.AddChild(name);
            node.AddComponent<StandIn>();
            node.SetActive(false);
        }
    }

    /// <summary>A panel that keeps its opening value, as the shops keep their close callback.</summary>
    private sealed class StandIn : BasePanel
    {
        public object? Given { get; private set; }

        public override void initUI(object? value) => Given = value;
    }
}
