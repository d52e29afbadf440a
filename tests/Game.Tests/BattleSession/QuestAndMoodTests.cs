/*
 * Checks two systems that react to events on the shared GameEventCenter: one counts rolls and wins
 * in PlayerPrefs, the other shows bubbles at the tokens and faces on the plates of computer seats.
 * The helpers Quests and Moods seat a battle, pass its data to the system through SetDependSystem
 * and then call Init, after which a test posts events and reads the outcome. Moods starts the host
 * itself, while a test that uses Quests has to start it first.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;

namespace QuorelCode.Game.Tests.BattleSession;

public sealed class QuestAndMoodTests : SessionTestBase
{
    /// <summary>
    /// RobotHead makes one animator state per name, and the tests compare CurrentState with these
    /// same strings, so a changed name must be changed there too.
    /// </summary>
    private static readonly string[] Faces = ["robot_emoji01", "robot_emoji02", "robot_emoji03", "robot_emoji04", "robot_emoji05", "robot_emoji06"];

    [Fact]
    public void Only_rolls_of_the_seat_on_corner_a_are_counted()
    {
        StartHost();
        var (_, quests) = Quests(Seats(("b", 0), ("a", 0), ("c", 0)));
        var events = GameEventCenter.GetInstance();

        // Seat ids follow the order given to Seats, so corner a belongs to seat 1. Of the five
        // rolls only the two by "1" count, and "x", which is no seat, adds nothing.
        foreach (var seat in new[] { "0", "1", "2", "1", "x" })
        {
            events.PostEvent(GameEventType.E_ROLL_DICE_COMPLETE, seat);
        }

        Assert.Equal(2, PlayerPrefs.GetInt("RollTimes"));
        quests.Clean();
        // Seat 1 would count again if Clean had left the listener on the event center.
        events.PostEvent(GameEventType.E_ROLL_DICE_COMPLETE, "1");
        Assert.Equal(2, PlayerPrefs.GetInt("RollTimes"));
    }

    /// <summary>
    /// Seat 0 holds corner a. Finishing second gives no win, and a game that ends with an empty
    /// ranking must be taken as no win rather than fail.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1", "0" }, 0)]
    [InlineData(new[] { "0", "1" }, 1)]
    [InlineData(new string[0], 0)]
    public void A_win_counts_only_when_corner_a_finished_first(string[] ranking, int wins)
    {
        StartHost();
        var (data, quests) = Quests(Seats(("a", 0), ("c", 1)));
        foreach (var id in ranking)
        {
            data.SetPlayerFinish(id);
        }

        GameEventCenter.GetInstance().PostEvent(GameEventType.E_GAME_OVER);

        Assert.Equal(wins, PlayerPrefs.GetInt("WinTime"));
        quests.Clean();
    }

    [Fact]
    public void A_capture_of_a_person_by_a_computer_shows_both_bubbles_and_only_the_computers_face()
    {
        var (canvas, plates, moods) = Moods(Seats(("a", 0), ("c", 1)));
        var kicker = Registered("chessman1_0", canvas);
        kicker.LocalPosition = new Vector2(100, -40);
        Registered("chessman0_2", canvas).LocalPosition = new Vector2(-30, 60);

        GameEventCenter.GetInstance().PostEvent(GameEventType.E_CHESSMAN_KICK, "chessman1_0");
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_CHESSMAN_BEKICKED, "chessman0_2");

        // Bubbles stand 50 units above their token with the same x: -40 + 50 = 10 for the kicker
        // and 60 + 50 = 110 for the captured one.
        Assert.Equal(new Vector2(100, 10), Assert.Single(canvas.Children, c => c.Name == "person_Kick").LocalPosition);
        Assert.Equal(new Vector2(-30, 110), Assert.Single(canvas.Children, c => c.Name == "person_BeKicked").LocalPosition);
        Assert.Equal("robot_emoji03", plates[1].FaceAnimator!.CurrentState);
        Assert.Null(plates[0].FaceAnimator);

        Host.RunSeconds(1.6);
        Assert.DoesNotContain(canvas.Children, c => c.Name.StartsWith("person_", StringComparison.Ordinal));

        // A token that is not on the board shows nothing.
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_CHESSMAN_FINISH, "chessman1_3");
        Assert.DoesNotContain(canvas.Children, c => c.Name.StartsWith("person_", StringComparison.Ordinal));
        moods.Clean();
    }

    /// <summary>
    /// Seat 0 is the only person. Its six makes seats 1 to 3 look, while a six by computer seat 2
    /// moves no face.
    /// </summary>
    [Theory]
    [InlineData("0", new[] { false, true, true, true })]
    [InlineData("2", new[] { false, false, false, false })]
    public void A_six_makes_the_computers_after_the_only_person_look(string roller, bool[] looking)
    {
        var (_, plates, moods) = Moods(Seats(("a", 0), ("b", 1), ("c", 1), ("d", 1)));

        GameEventCenter.GetInstance().PostEvent(GameEventType.E_GET_SIX_DICE_NUMBER_EMOJI, roller);

        // A person's plate has no FaceAnimator, so the comparison with null gives false and the
        // first entry reads as not looking.
        Assert.Equal(looking, plates.Select(p => p.FaceAnimator?.CurrentState == "robot_emoji05"));
        moods.Clean();
    }

    private (BattleDataSystem Data, GameQuestSystem Quests) Quests(List<SelectPlayerData> seats)
    {
        var data = Battle(Param(GameMode.Local, seats));
        var quests = new GameQuestSystem();
        quests.SetDependSystem(data);
        quests.Init();
        return (data, quests);
    }

    private (Node Canvas, List<PlayerInfoView> Plates, ChessManPersonificationSystem Moods) Moods(List<SelectPlayerData> seats)
    {
        StartHost();
        BuiltPrefab.Register("robot_head", RobotHead);
        BuiltPrefab.Register("person_Kick");
        BuiltPrefab.Register("person_BeKicked");
        BuiltPrefab.Register("person_Finished");
        var canvas = Registered("GameCanvas");
        var data = Battle(Param(GameMode.Computer, seats));
        var plates = new List<PlayerInfoView>();
        // Plates are added in seat order and Seats fills its slots from the front, so plates[i] is
        // the plate of seat i.
        foreach (var seat in seats.Where(s => s.IsOccupied))
        {
            var plate = Registered("roleHead" + seat.Id, canvas);
            plate.AddChild("img_head").AddComponent<Image>();
            var view = plate.AddComponent<PlayerInfoView>();
            view.InitView(seat, GameMode.Computer);
            plates.Add(view);
        }

        var moods = new ChessManPersonificationSystem();
        moods.SetDependSystem(data);
        moods.Init();
        return (canvas, plates, moods);
    }

    /// <summary>A robot face whose animator knows the six faces.</summary>
    internal static void RobotHead(Node node)
    {
        var animator = node.AddComponent<Animator>();
        foreach (var face in Faces)
        {
            animator.AddState(face, new AnimationClip(0.5f, loop: true));
        }
    }
}
