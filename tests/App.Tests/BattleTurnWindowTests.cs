/*
 * Plays battles in a window and checks, on screenshots and on the scene's nodes, that the player
 * can see whose turn it is and what to tap. The tests work through the nested Game: Start brings
 * the engine past its start screen, Open loads a battle, and Shoot saves a picture and returns it
 * decoded. RingInk and Ink then count dark and light samples in such a picture through Count. Game
 * leans on static state (the data path, the random seed, the pending battle, the Started event),
 * so each test holds it in a using and Dispose clears up. Data only works once Open has returned.
 */
using System.Diagnostics;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;
using SkiaSharp;

namespace QuorelCode.App.Tests;

/// <summary>
/// Whose turn it is and what to tap, drawn in a window on several boards with the person in several
/// seat colours; then the real-dice panel under a banner and a two-seat ranking. The pictures are kept
/// in the temp folder ("battle-turn-*.png") for a look. The ring of every token that may move must show
/// both a dark and a light band whatever lies under it.
/// </summary>
public sealed class BattleTurnWindowTests
{
    public static string ShotPath(string what) => Path.Combine(Path.GetTempPath(), $"battle-turn-{what}.png");

    // (board, the person's colour): the light classic board, wood, the dark night board, ocean, the royal board.
    public static readonly (int Board, string Colour)[] Looks = [(1, "y"), (2, "r"), (3, "b"), (5, "g"), (8, "y")];

    /// <summary>
    /// All boards share one Game, so every pass opens a new battle on a running engine. Each pass
    /// checks the moment before the roll first, then feeds sixes until there is a choice of tokens,
    /// and only then looks at rings, arrows and hand.
    /// </summary>
    [WindowFact]
    public void The_seat_to_play_glows_and_the_tokens_that_may_move_stand_out_on_every_board_and_colour()
    {
        using var game = Game.Start("off");
        foreach (var (board, colour) in Looks)
        {
            GlobalInfo.Instance.GotNewMap(board, 0, true);
            GlobalInfo.Instance.ChangeCurrentMapWithId(board);
            var param = BattlePlayScene.MakeParam(GameMode.Computer, 4);
            var colours = Define.COLOR_ID.ToList();
            var first = colours.IndexOf(colour);
            // Rotates the colour list so that seat 0, the person's, gets the wanted colour and the
            // four seats still differ. With first = 2 the seats take indexes 2, 3, 0 and 1.
            for (var i = 0; i < 4; i++)
            {
                param.SelectPlayerList[i].Color = colours[(first + i) % 4];
            }

            var name = $"board{board}-{colour}";
            game.Open(param);
            var die = game.WaitForThePersonsDie();
            game.Host.RunSeconds(0.5);
            game.Shoot(name + "-roll");
            var plate = Find("roleHead0");
            Assert.True(plate.FindChild(PlayerInfoView.TurnGlowName)!.ActiveSelf, $"{name}: the person's plate does not glow on its turn");
            Assert.True(Find("HandGuide").ActiveSelf, $"{name}: no hand at the die");

            // Sixes: the first brings a token out by itself (all in the yard is one choice), and rolls
            // again; the next offers that token or one from the yard, and one must be tapped.
            for (var six = 0; six < 3 && Tokens().Count(t => t.Prepared) < 2; six++)
            {
                // Posting the number as an event takes the place of a roll, so the outcome does
                // not hang on chance.
                GameEventCenter.GetInstance().PostEvent(GameEventType.E_GET_DICENUMBER, Define.FLY_DICE_NUM);
                // Two outcomes end the wait: several tokens may move, or the die is at rest and
                // can be touched again. The second sends the loop round for another six.
                Assert.True(game.Host.RunUntil(() => Tokens().Count(t => t.Prepared) > 1 || (!die.UnderInertia && die.CanTouch), 600), $"{name}: the six led nowhere");
                game.Host.RunFrames(2);
            }

            // The loop also stops after three sixes, so the choice has to be checked here. Without
            // it the ring checks below could run over an empty list and pass.
            Assert.True(Tokens().Count(t => t.Prepared) > 1, $"{name}: no choice of tokens");
            game.Host.RunSeconds(0.45);
            using var shot = game.Shoot(name + "-tap");
            foreach (var token in Tokens().Where(t => t.Prepared))
            {
                // RingInk takes 21 angles x 2 sides x 12 radii = 504 samples, and more than 12 of
                // them must be dark and more than 12 light. One band alone is not enough, because
                // it could vanish on a board of its own brightness.
                var (dark, light) = RingInk(shot, game.Host.View, token.Node.Position);
                Assert.True(dark > 12 && light > 12, $"{name}: the ring of {token.Node.Name} hardly shows ({dark} dark, {light} light samples)");
                var arrow = token.HighlightNode!.FindChild("arrow")!;
                var (arrowDark, arrowLight) = Ink(shot, game.Host.View, arrow.WorldRect);
                Assert.True(arrowDark > 6 && arrowLight > 6, $"{name}: the arrow over {token.Node.Name} hardly shows");
            }

            var hand = Find("HandGuide");
            // The nearest token that may move counts, so the hand may point at whichever of them
            // it likes, as long as it is less than 30 units away.
            Assert.True(hand.ActiveSelf && Tokens().Where(t => t.Prepared).Min(t => Vector2.Distance(hand.Position, t.Node.Position)) < 30, $"{name}: the hand does not point at a token");
        }
    }

    [WindowFact]
    public void The_real_dice_panel_and_a_two_seat_ranking_leave_the_board_and_plate_readable()
    {
        using var game = Game.Start("instant");
        var param = BattlePlayScene.MakeParam(GameMode.Local, 4);
        foreach (var seat in param.SelectPlayerList)
        {
            // With AI at 0 on every seat, the loop below can answer each turn through the dice
            // panel.
            seat.AI = 0;
        }

        // A static setting that outlives the battle, so the finally block puts it back to 0 before
        // the computer game below is opened.
        GameSettings.RealDice = 1;
        try
        {
            game.Open(param);
            var panel = Find("PanelDice");
            var judge = (IBattleJudgeController)game.Data;
            var shots = new HashSet<string>();
            // Runs until seats "0" and "1" have both been pictured. Add returns false for a seat
            // already in the set, so a repeated turn takes no second picture, but its dice number
            // is still entered to keep the game moving.
            while (shots.Count < 2)
            {
                Assert.True(game.Host.RunUntil(() => panel.ActiveInHierarchy && panel.GetComponent<PanelRealDice>()!.Buttons[0].interactable, 600), "the panel never came up");
                game.Host.RunSeconds(0.3);
                // Read before the number is entered, since the wait below compares the new seat
                // with this one.
                var seat = judge.ControllerId;
                if (seat is "0" or "1" && shots.Add(seat))
                {
                    game.Shoot("real-dice-seat" + seat).Dispose();
                }

                panel.GetComponent<PanelRealDice>()!.OnGetDiceNumber(1);
                Assert.True(game.Host.RunUntil(() => judge.ControllerId != seat, 600), "the turn did not pass");
            }
        }
        finally
        {
            GameSettings.RealDice = 0;
        }

        // A computer game of two seats the computer won: rows, score board and buttons close together.
        game.Open(BattlePlayScene.MakeParam(GameMode.Computer, 2));
        // The ranking is written by hand and the end of the game posted as an event, so no moves
        // have to be played to get there.
        game.Data.RankplayersId = ["2", "0"];
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_GAME_OVER);
        PanelLudoGetCoinGameOver? coins = null;
        // The condition assigns coins while it polls, so once the wait succeeds the variable holds
        // the active panel.
        Assert.True(game.Host.RunUntil(() => (coins = game.Front.FindChild(UIName.LUDO_GAMEOVER_GET_COIN)?.GetComponent<PanelLudoGetCoinGameOver>()) is { Node.ActiveSelf: true }, 600), "no coin panel");
        game.Host.RunSeconds(0.5);
        // Taken before the button is pressed, as the count on the plate is measured against it.
        var balance = GlobalInfo.Instance.GetPlayerCoin();
        coins!.OnTouchNoThanks(null);

        // Halfway through the flight the coin plate counts up from the balance.
        game.Host.RunSeconds(1);
        game.Shoot("coins-counting").Dispose();
        var shown = int.Parse(Find("PlayerNameCoin").Find("coin/textCoin")!.GetComponent<Text>()!.text, System.Globalization.CultureInfo.InvariantCulture);
        // Both ends are left out: with a balance of 100 and a BasicCoin of 50, only 101 to 149
        // pass. A plate that has not started counting fails, and so does one that has already
        // finished.
        Assert.InRange(shown, balance + 1, balance + coins.BasicCoin - 1);
        Assert.True(game.Host.RunUntil(() => game.Front.FindChild(UIName.GAMEOVER_VIEW) is { ActiveSelf: true }, 1200), "no ranking");
        game.Host.RunSeconds(1);
        game.Shoot("ranking-two-seats").Dispose();
        Assert.Equal("1", game.Front.FindChild(UIName.GAMEOVER_VIEW)!.FindDeep("comscore")!.GetComponent<Text>()!.text);
    }

    private static Node Find(string name) => TransformManager.GetInstance().GetTransform(name)!;

    /// <summary>
    /// The query is lazy, so each enumeration finds the four tokens of seat 0 again and reads their
    /// present state. The waits above depend on that.
    /// </summary>
    private static IEnumerable<ChessManView> Tokens() =>
        Enumerable.Range(0, 4).Select(j => Find("chessman0_" + j).GetComponent<ChessManView>()!);

    /// <summary>Dark and light samples on the ring's band beside the token (left and right, where the token does not cover it).</summary>
    private static (int Dark, int Light) RingInk(SKBitmap shot, ScreenView view, Vector2 centre)
    {
        int dark = 0, light = 0;
        // Angles run 40 degrees either way from the right (0) and the left (180); above and below
        // the token nothing is sampled.
        for (var a = -40; a <= 40; a += 4)
        {
            foreach (var side in new[] { 0f, 180f })
            {
                var angle = (a + side) * MathF.PI / 180f;
                for (var r = 21f; r <= 32f; r += 1f)
                {
                    // The radii are in canvas units and are turned into pixels here, so the same
                    // band is hit whatever the window's size.
                    var p = view.CanvasToScreen(centre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r));
                    Count(shot.GetPixel((int)p.X, (int)p.Y), ref dark, ref light);
                }
            }
        }

        return (dark, light);
    }

    /// <summary>
    /// Counts every pixel of the area, right and bottom edges excluded, so unlike RingInk the
    /// number of samples grows with the window.
    /// </summary>
    private static (int Dark, int Light) Ink(SKBitmap shot, ScreenView view, Rect area)
    {
        int dark = 0, light = 0;
        var (x0, y0, x1, y1) = ScreenshotTests.ToScreen(view, area);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                Count(shot.GetPixel(x, y), ref dark, ref light);
            }
        }

        return (dark, light);
    }

    /// <summary>
    /// Adds one sample to dark, to light or to neither, by weighted brightness. White (255) is
    /// light and pure blue (about 29) dark, while pure red (about 76) and pure green (about 150)
    /// count for neither.
    /// </summary>
    private static void Count(SKColor c, ref int dark, ref int light)
    {
        var luma = (0.299f * c.Red) + (0.587f * c.Green) + (0.114f * c.Blue);
        dark += luma < 70 ? 1 : 0;
        light += luma > 215 ? 1 : 0;
    }

    /// <summary>The real game in a window on the virtual clock, past its start screen, opening battles on demand.</summary>
    private sealed class Game : IDisposable
    {
        private readonly string _data;
        private BattleSystemManager? _manager;

        private Game(string data, EngineHost host)
        {
            _data = data;
            Host = host;
            // Started is static, so the handler would keep this object reachable if Dispose did
            // not remove it.
            BattlePlayScene.Started += OnStarted;
        }

        public EngineHost Host { get; }

        public BattleDataSystem Data => (BattleDataSystem)_manager!.Get(EnumSystem.BattleDataSystem)!;

        public Node Front => Host.Scenes.ActiveScene!.Root.FindChild(ViewManager.FrontCanvasName)!;

        /// <summary>
        /// The data folder and the ads mode are set before the engine loads the start screen, and
        /// the fixed seed makes the random numbers repeat from run to run.
        /// </summary>
        public static Game Start(string ads)
        {
            var data = Directory.CreateTempSubdirectory("ludo-battle-turn-").FullName;
            Application.SetDataPath(data);
            PersistentGameObject.ResetServicesForTests();
            PlayerPrefs.SetString(AdsHelper.AdsModeKey, ads);
            GameRandom.InitState(8);
            var game = new Game(data, new EngineHost(new EngineOptions { VSync = false, WindowFixedDelta = WindowClock.Step }));
            game.Host.Scenes.LoadScene(GameScenes.Register(game.Host.Scenes));
            BattlePlayScene.Register(game.Host.Scenes);
            game.Host.Step();
            var loading = game.Host.Scenes.ActiveScene!.Root.Find("FrontCanvas/LoadingScene")!.GetComponent<LoadingScene>()!;
            var clock = Stopwatch.StartNew();
            // Loading is limited by real time, not by a number of steps, and the engine must be
            // stepped all the while.
            while (!loading.Loaded.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                game.Host.Step();
            }

            Assert.True(loading.Loaded.IsCompleted, "the start screen did not load");
            return game;
        }

        /// <summary>
        /// The manager is cleared first, otherwise the one from the previous battle would end the
        /// wait at once. OnStarted fills it again when the new battle starts.
        /// </summary>
        public void Open(EnterGameWithParam param)
        {
            _manager = null;
            BattlePlayScene.NextBattle = param;
            Host.Scenes.LoadScene(BattlePlayScene.SceneName);
            Assert.True(Host.RunUntilLoaded(() => _manager != null, 600), "the battle did not start");
        }

        public RollDice WaitForThePersonsDie()
        {
            RollDice? die = null;
            Assert.True(Host.RunUntil(() => (die = TransformManager.GetInstance().GetTransform("diceNode0")?.GetComponent<RollDice>()) is { CanTouch: true }, 3000), "the person never got the die");
            return die!;
        }

        /// <summary>
        /// An old picture is deleted first, so a leftover from an earlier run cannot pass for a new
        /// one. The caller owns the bitmap and disposes it.
        /// </summary>
        public SKBitmap Shoot(string what)
        {
            var path = ShotPath(what);
            File.Delete(path);
            Assert.True(Host.Backend.SaveScreenshot(path));
            return SKBitmap.Decode(path);
        }

        /// <summary>
        /// Undoes the static changes for the tests that follow. The engine is disposed before its
        /// data folder is deleted, and an IOException there is ignored, so a folder that cannot be
        /// removed does not fail the test.
        /// </summary>
        public void Dispose()
        {
            BattlePlayScene.Started -= OnStarted;
            BattlePlayScene.NextBattle = null;
            Host.Dispose();
            Time.timeScale = 1;
            GameRandom.Reset();
            PersistentGameObject.ResetServicesForTests();
            try
            {
                Directory.Delete(_data, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        private void OnStarted(BattleSystemManager manager) => _manager = manager;
    }
}
