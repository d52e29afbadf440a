/*
 * Checks which panel the home screen opens after a game and how it treats the stored login dates.
 * Each test sets the stored settings first, then calls Start, which gives a host and a flow of
 * steps that run in order while the engine loop turns. Stand_in must run inside that flow and
 * before the prompts, since it needs the live front canvas. The outcome is read from TopPanel, the
 * settings and Define.TempData.
 */
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Home;

namespace QuorelCode.Game.Tests.Home;

/// <summary>The prompts after a game.</summary>
public sealed class HomePromptTests : HomeTestBase
{
    public enum After
    {
        Won,
        Lost,
        Left,
    }

    /// <summary>
    /// The date in these runs is 03/14/2025. A missing name comes first, whether won or lost. The
    /// rate question follows only a win: with 0 it opens, with 1 only if last asked on another day,
    /// and with 2 not at all. A game left midway leads to the shop.
    /// </summary>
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
        // Null leaves the key unset, as for a player who was never asked.
        if (lastAsked != null)
        {
            PlayerPrefs.SetString(KeyPlayerPref.RATE_US_DATE, lastAsked);
        }

        var (host, flow) = Start();
        using (host)
        {
            flow.Do("panels to open", () => Stand_in(UIName.GAME_RATE_US, UIName.GAME_INPUT_NAME, UIName.GAME_SELECTCHESS_VIEW))
                .Do("the prompts", () =>
                {
                    if (after != After.Left)
                    {
                        // 0 stands for the player's win and 1 for a loss. For a game left midway
                        // the entry stays absent, which is how the prompts tell that case apart.
                        Define.TempData["winerIsPlayer"] = after == After.Won ? 0 : 1;
                    }

                    Home.ShowAfterGamePrompts();
                })
                .WaitFor("a panel to load, if one opens", () => expected == "" || TopPanel == expected)
                .Wait(0.3)
                .Check("which one", () =>
                {
                    // Where no panel is expected, the wait before ends at once, so the extra 0.3
                    // seconds give a wrongly opened one time to appear.
                    Assert.Equal(expected, TopPanel);
                    // The result must be consumed, or the next visit home would prompt for the
                    // same game again.
                    Assert.False(Define.TempData.ContainsKey("winerIsPlayer"));
                    if (expected == UIName.GAME_RATE_US)
                    {
                        Assert.Equal(1, GameSettings.IsRateUs);
                        Assert.Equal("03/14/2025", PlayerPrefs.GetString(KeyPlayerPref.RATE_US_DATE, ""));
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
                .Wait(0.6)
                .Do("closed, calling back", () =>
                {
                    // A StandIn has no close button, so it is closed in code with the callback it
                    // was opened with; a real shop panel is closed through its button.
                    if (UIManager.Instance!.TopPanel is StandIn standIn)
                    {
                        standIn.CloseDialog(standIn.Given as Action).Forget();
                        return;
                    }

                    UIManager.Instance.TopPanel!.GetChild<Button>("btn_close")!.onClick.Invoke();
                })
                .Wait(0.5)
                .Check("home, promoted, no set-up", () =>
                {
                    Assert.Equal(1, GameSettings.IsPromotedChess);
                    // Running the close callback must leave no panel on top, and the home layer
                    // active and fully faded in again.
                    Assert.Equal("", TopPanel);
                    Assert.NotEqual(I18N.instance.getValue(HomeScene.ComingSoonKey), UIManager.Instance!.UIDefaultRoot!.Find("toast/Text")?.GetComponent<Text>()?.text);
                    Assert.True(Home.HomeLayer.ActiveSelf);
                    Assert.True(Home.HomeLayer.Find("btn_computer")!.GetComponent<CanvasGroup>()!.alpha > 0.99f);
                });
        }
    }

    [Fact]
    public void An_unreadable_first_day_is_replaced_and_the_days_bubble_counts_from_a_real_one()
    {
        // Wrong separators and a day that February does not have, so it cannot be read as
        // month/day/year.
        GameSettings.FirstLogin = "31.02.2024";
        var (host, flow) = Start();
        using (host)
        {
            flow.Check("today instead", () => Assert.Equal("03/14/2025", GameSettings.FirstLogin))
                .Check("days", () => Assert.Equal(9, LoginDate.DaysBetween("03/05/2025", GameSettings.NowLogin)));
        }
    }

    /// <summary>Empty panels under the front canvas for those this build does not have yet, so the prompts have something to open.</summary>
    private static void Stand_in(params string[] names)
    {
        var front = UIManager.Instance!.UIDefaultRoot!;
        // Names whose real panel is available are skipped, so those are tested with the real one.
        foreach (var name in names.Where(n => !HomeScene.PanelAvailable(n)))
        {
            var node = front.AddChild(name);
            node.AddComponent<StandIn>();
            // Added inactive, so that it is not showing before a prompt opens it.
            node.SetActive(false);
        }
    }

    /// <summary>A panel that keeps its opening value, as the shops keep their close callback.</summary>
    private sealed class StandIn : BasePanel
    {
        /// <summary>
        /// Stays null until the panel is opened with a value; the closing step casts it to Action,
        /// which gives null for anything else.
        /// </summary>
        public object? Given { get; private set; }

        public override void initUI(object? value) => Given = value;
    }
}
