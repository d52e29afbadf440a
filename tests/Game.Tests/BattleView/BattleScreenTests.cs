/*
 * Plays battles on the real boards and compares what is drawn with what the battle data says. Each
 * test starts a BattleRun, finds registered nodes by name and steps the host until the situation
 * it needs comes up. Positions and visibility are then read from the nodes, while the seat whose
 * turn it is comes from the data through IBattleJudgeController. The base class supplies the seed
 * and puts the static switches back.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Tests.BattleView;

/// <summary>What a player sees of a running battle on the committed boards: plates, switches, dice, marks and hints.</summary>
public sealed class BattleScreenTests() : BattleSceneTest(seed: 5)
{
    [Fact]
    public void A_seat_put_under_automatic_play_by_the_run_shows_its_switch_on()
    {
        BattlePlayScene.Automatic = true;
        using var run = BattleRun.Start(BattlePlayScene.MakeParam(GameMode.Computer, 4));
        var toggle = BattleRun.Find("roleHead0")!.FindChild("isDelegate")!.GetComponent<Toggle>()!;
        Assert.True(run.Host.RunUntil(() => run.Data.GetPlayerData("0")!.IsDelegateBySystem, 200), "the seat never went over to automatic play");
        // The data changes first; two more frames give the view time to follow.
        run.Host.RunFrames(2);

        Assert.True(toggle.isOn);
        // The toggle's value and its picture are separate, so the mark itself is checked as well.
        Assert.True(toggle.graphic!.Node.ActiveInHierarchy, "the switch is drawn off");
    }

    [Theory]
    [InlineData("off")]
    [InlineData("instant")]
    public void The_real_dice_panel_covers_no_yard_plate_or_button_of_any_seat_that_rolls(string ads)
    {
        // Replaces the "off" written by the base constructor, and has to happen before the run
        // starts.
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, ads);
        var param = BattlePlayScene.MakeParam(GameMode.Local, 4);
        foreach (var seat in param.SelectPlayerList)
        {
            // With people in all seats, the panel has to come up for each of the four in turn.
            seat.AI = 0;
        }

        using var run = BattleRun.Start(param, () => GameSettings.RealDice = 1);
        var panel = BattleRun.Find("PanelDice")!;
        var judge = (IBattleJudgeController)run.Data;
        var bar = run.Host.Scenes.ActiveScene!.Root.FindDeep("PanelDown")!;
        var seen = new HashSet<string>();
        // One round per turn: wait for the panel, measure, then pass the turn on. Seats are
        // collected in a set, so the loop ends only after all four have been checked.
        while (seen.Count < 4)
        {
            // Visible is not enough; the buttons must also accept input, because the round ends by
            // giving a number through the panel.
            Assert.True(run.Host.RunUntil(() => panel.ActiveInHierarchy && panel.GetComponent<PanelRealDice>()!.Buttons[0].interactable, 600), "the panel never came up");
            run.Host.Step();
            var seat = judge.ControllerId;
            var box = panel.WorldRect;
            var others = new List<(string What, Node Node)>();
            for (var i = 0; i < 4; i++)
            {
                others.Add(("plate " + i, BattleRun.Find("roleHead" + i)!));
            }

            // Only the tokens of the seat that rolls must stay clear of the panel, whereas the
            // plates of all four seats must.
            for (var j = 0; j < 4; j++)
            {
                others.Add(("token " + j + " of the seat to roll", BattleRun.Find($"chessman{seat}_{j}")!));
            }

            others.AddRange(bar.SelfAndDescendants().Where(n => n.Name.StartsWith("btn", StringComparison.Ordinal) && n.ActiveInHierarchy).Select(n => ("bar button " + n.Name, n)));
            foreach (var (what, node) in others)
            {
                Assert.False(box.Overlaps(node.WorldRect), $"seat {seat}: the panel {box} covers {what} {node.WorldRect}");
            }

            seen.Add(seat);

            // A one from the yard moves nothing: the turn passes on.
            panel.GetComponent<PanelRealDice>()!.OnGetDiceNumber(1);
            Assert.True(run.Host.RunUntil(() => judge.ControllerId != seat, 600), "the turn did not pass");
        }
    }

    [Fact]
    public void The_seat_to_play_glows_and_the_hand_points_at_a_token_when_one_must_be_tapped()
    {
        using var run = BattleRun.Start(BattlePlayScene.MakeParam(GameMode.Computer, 4));
        var judge = (IBattleJudgeController)run.Data;
        var hand = BattleRun.Find("HandGuide")!;
        var plates = Enumerable.Range(0, 4).Select(i => BattleRun.Find("roleHead" + i)!).ToList();
        var glowed = new HashSet<string>();
        var pointed = false;
        // Runs until the hand has pointed at a token and all four plates have glowed. The frame
        // limit turns a game that never gets there into a failure of the final assertions.
        for (var frame = 0; frame < 20_000 && !(pointed && glowed.Count == 4); frame++)
        {
            run.Host.Step();
            // The last character of a plate's name is its seat, so "roleHead2" gives "2" and can
            // be compared with ControllerId.
            var glowing = plates.Where(p => p.FindChild(PlayerInfoView.TurnGlowName)!.ActiveSelf).Select(p => p.Name[^1..]).ToList();
            // No glow at all is accepted, but two at once or one on another seat is not.
            Assert.True(glowing.Count <= 1 && glowing.All(g => g == judge.ControllerId), $"seat {judge.ControllerId} plays but {string.Join(",", glowing)} glows");
            glowed.UnionWith(glowing);

            if (BattleRun.Find("diceNode0")?.GetComponent<RollDice>() is { CanTouch: true } die)
            {
                // The hand points at the die to roll; a six from the yard offers every token.
                Assert.True(hand.ActiveSelf);
                // The hand gets 15 frames to reach its target before the distance is measured.
                run.Host.RunFrames(15);
                Assert.InRange(Vector2.Distance(hand.Position, die.Node.Position), 0f, 130f);
                // Until a choice of tokens has been seen, the number is posted directly to force
                // one. After that the die is really rolled, so play moves on and the other plates
                // get their turn to glow.
                if (!pointed)
                {
                    GameEventCenter.GetInstance().PostEvent(GameEventType.E_GET_DICENUMBER, Define.FLY_DICE_NUM);
                }
                else
                {
                    die.ClickRollDice(0, GameMode.Computer);
                }

                continue;
            }

            var offered = Enumerable.Range(0, 4).Select(j => BattleRun.Find("chessman0_" + j)!.GetComponent<ChessManView>()!).Where(t => t.Prepared).ToList();
            // A single token offers no choice, so only two or more count for this check.
            if (offered.Count > 1)
            {
                run.Host.RunFrames(15);
                foreach (var token in offered)
                {
                    var ring = token.HighlightNode!;
                    Assert.True(ring.ActiveInHierarchy && ring.FindChild("arrow")!.ActiveInHierarchy, "a token that may move is not marked");
                    // World y grows upwards here: the lower edge of the arrow must lie above the
                    // token's top, with 4 units of overlap allowed.
                    Assert.True(ring.FindChild("arrow")!.WorldRect.Y > token.Node.WorldRect.YMax - 4, "the arrow is not above the token");
                }

                // The hand may point at whichever token it likes, so the nearest of those offered
                // is measured.
                var nearest = offered.Min(t => Vector2.Distance(hand.Position, t.Node.Position));
                Assert.True(hand.ActiveSelf, "no hand while a token must be tapped");
                Assert.InRange(nearest, 0f, 30f);
                pointed = true;
                // Calls the token's own selection callback in place of a tap and does not wait for
                // the move; one frame later the hand must be gone.
                offered[0].OnChessmanSelected!(offered[0].OwnerId, offered[0].ChessId).Forget();
                run.Host.Step();
                Assert.False(hand.ActiveSelf, "the hand stays after the tap");
            }
        }

        // Guards against a pass in which the loop ran out without reaching the token checks.
        Assert.True(pointed, "the person never had a choice of tokens");
        Assert.Equal(4, glowed.Count);
    }
}
