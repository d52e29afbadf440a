using QuorelCode.Engine;
using QuorelCode.Game.Battle;

namespace QuorelCode.Game.Tests.Battle;

/// <summary>
/// Seeded two-seat games between personalities of the shipped tables, with the plain rules (six
/// brings a token out and rolls again, capture off safe cells and finishing roll again, the third
/// six is never dealt by the personality): the levels must really differ in strength.
/// </summary>
public sealed class AIDuelTests : BattleRulesTest
{
    [Theory]
    [InlineData(102, 101)]
    [InlineData(103, 102)]
    [InlineData(104, 103)]
    [InlineData(11, 101)] // the neutral automatic player is well above the easiest computer
    public void The_stronger_personality_wins_most_seeded_games(int strong, int weak)
    {
        using var errors = new ErrorLog();
        AssetDatabase.Root = null;
        var folder = Path.Combine(AssetDatabase.Root!, "gameConfig");
        string Read(string name) => File.ReadAllText(Path.Combine(folder, name + ".json"));

        const int games = 120;
        var wins = 0;
        for (var g = 0; g < games; g++)
        {
            // Alternate corners and who starts, so neither seat gains from the layout.
            wins += Play(Read, g, strong, weak) ? 1 : 0;
        }

        Assert.True(wins > games * 0.6, $"{strong} won {wins} of {games} games against {weak}");
        Assert.DoesNotContain(errors.Lines, l => !l.Contains("GetRandomChessmanId"));
    }

    /// <summary>True when the first personality finishes first.</summary>
    private static bool Play(Func<string, string> texts, int game, int first, int second)
    {
        var slots = new List<SelectPlayerData>
        {
            new() { Id = 0, PositionId = game % 2 == 0 ? "a" : "c", Color = "y" },
            new() { Id = 1, PositionId = game % 2 == 0 ? "c" : "a", Color = "r" },
        };
        var data = new BattleDataSystem(new EnterGameWithParam { GameMode = GameMode.Local, SelectPlayerList = slots });
        data.Init();
        ((BattlePlayerData)data.GetPlayerData("0")!).AIIndex = first;
        ((BattlePlayerData)data.GetPlayerData("1")!).AIIndex = second;
        var ai = new AISystem { ConfigSource = texts, Random = new Random(game) };
        ai.SetDependSystem(data);
        ai.Init();
        var fallback = new Random(game + 1000);

        var seat = game % 4 < 2 ? "0" : "1";
        for (var turn = 0; turn < 2000; turn++)
        {
            var sixes = 0;
            var again = true;
            while (again)
            {
                var dice = sixes < 2 ? ai.GetAIDice(seat) : fallback.Next(1, 6);
                again = dice == Define.FLY_DICE_NUM;
                sixes += again ? 1 : 0;
                data.GetPlayerData(seat)!.GetAvailableChessman(out var left);
                var movable = left.Where(t => ai.CanMove(seat, ai.GetPlanePos(seat, t), dice)).ToList();
                if (movable.Count == 0)
                {
                    continue;
                }

                var token = movable.Count == 1 ? movable[0] : ai.GetChessmanId(seat, dice);
                Assert.Contains(token, movable);
                var to = ai.GetPlanePos(seat, token) == Tile.Empty ? ai.GetBathPos(seat) : ai.GetPlanePosByDiceNumber(seat, token, dice);
                data.ChangePlayerChessman(seat, token, to);
                var cell = Define.GetMapIndex(to);
                if (LudoMapParseTool.IsTerminalPos(cell))
                {
                    again = true;
                }
                else if (!LudoMapParseTool.IsSafePos(cell))
                {
                    data.GetOtherChessmanCountOnTile(seat, to, out var hit);
                    foreach (var (victim, tokens) in hit)
                    {
                        tokens.ForEach(t => data.ChangePlayerChessman(victim, t, Tile.Empty));
                    }

                    again |= hit.Count > 0;
                }

                if (data.IsAllChessmanFinished(seat))
                {
                    return seat == "0";
                }
            }

            seat = seat == "0" ? "1" : "0";
        }

        Assert.Fail("the game did not end");
        return false;
    }
}
