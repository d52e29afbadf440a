/*
 * Compares two AISystem instances that share one battle, one with OneByOne set and one without. On
 * random boards of two to four seats, both get the same seats, personalities and dice, and must
 * return equal dice weights, token choices and scores. Both write their scores into the same seat
 * data, so the order of calls within a comparison matters.
 */
using QuorelCode.Engine;
using QuorelCode.Game.Battle;

namespace QuorelCode.Game.Tests.Battle;

/// <summary>
/// A decision scored on the board counted once must be the decision of the condition methods asking
/// the board one question at a time: the same scores, the same token, the same dice weights, for
/// every personality of the shipped tables on thousands of random boards.
/// </summary>
public sealed class AIDecisionTests : BattleRulesTest
{
    [Theory]
    [InlineData(6, true, 4)]
    [InlineData(6, false, 4)]
    [InlineData(1, true, 3)]
    [InlineData(1, false, 2)]
    public void Scoring_on_the_counted_board_gives_the_scores_of_the_conditions_one_by_one(int fly, bool safe, int tokens)
    {
        using var errors = new ErrorLog();
        Define.FLY_DICE_NUM = fly;
        Define.HAS_SAFE_AREA = safe;
        Define.CHESSMAN_COUNT = tokens;
        AssetDatabase.Root = null;
        var folder = Path.Combine(AssetDatabase.Root!, "gameConfig");
        string Read(string name) => File.ReadAllText(Path.Combine(folder, name + ".json"));
        var indices = SerializeTools.ListFromJson<AiConfig>(Read("ai_config")).Select(c => c.id).ToArray();
        // The seed depends on the fly value and token count alone, so the first two cases (both
        // 64) draw the same numbers and differ in the safe rule.
        var random = new Random(fly * 10 + tokens);
        var compared = 0;
        for (var board = 0; board < 400; board++)
        {
            var seats = 2 + (board % 3);
            var slots = Enumerable.Range(0, 4).Select(i => new SelectPlayerData
            {
                Id = i,
                PositionId = i < seats ? Define.POSITION_ID[i] : "",
                Color = Define.COLOR_ID[i],
                AI = 1,
            }).ToList();
            var data = new BattleDataSystem(new EnterGameWithParam { GameMode = GameMode.Local, SelectPlayerList = slots });
            data.Init();
            for (var s = 0; s < seats; s++)
            {
                var path = LudoMapParseTool.peoplePath[Define.POSITION_ID[s]];
                for (var j = 0; j < tokens; j++)
                {
                    // Crowded boards: most tokens out, some on the same few cells, some home.
                    var roll = random.Next(10);
                    // Of ten rolls, two leave the token in the yard, one puts it on the last cell,
                    // two choose among places 0, 6 and so on up to 42, and five take any place
                    // before the last.
                    var place = roll < 2 ? -1 : roll == 2 ? path.Count - 1 : roll < 5 ? random.Next(8) * 6 : random.Next(path.Count - 1);
                    if (place >= 0)
                    {
                        data.ChangePlayerChessman(Id(s), j, Define.GetMapTilePos(path[place]));
                    }
                }
            }

            // Both systems get equal seeds because a choice that no score decides is drawn at
            // random, and different seeds could then give different tokens even when the scoring
            // agrees.
            var fast = new AISystem { ConfigSource = Read, Random = new Random(board) };
            var oneByOne = new AISystem { ConfigSource = Read, Random = new Random(board), OneByOne = true };
            foreach (var ai in new[] { fast, oneByOne })
            {
                ai.SetDependSystem(data);
                ai.Init();
            }

            for (var s = 0; s < seats; s++)
            {
                var seat = (BattlePlayerData)data.GetPlayerData(Id(s))!;
                seat.AIIndex = indices[(board + s) % indices.Length];
                Assert.Equal(oneByOne.GetDiceWeights(Id(s)), fast.GetDiceWeights(Id(s)));
                for (var dice = 1; dice <= 6; dice++)
                {
                    var expected = oneByOne.GetChessmanId(Id(s), dice);
                    // ToArray copies the scores now, because the next GetChessmanId call scores
                    // the same seat again and a lazy query would read the new values.
                    var scores = Enumerable.Range(0, tokens).Select(seat.ScoreOf).ToArray();
                    Assert.Equal(expected, fast.GetChessmanId(Id(s), dice));
                    Assert.Equal(scores, Enumerable.Range(0, tokens).Select(seat.ScoreOf).ToArray());
                    compared += scores.Count(v => v != 0);
                }
            }
        }

        // Keeps the test from passing on boards where hardly any token scores.
        Assert.True(compared > 2000, $"only {compared} scores compared");
        Assert.DoesNotContain(errors.Lines, l => !l.Contains("GetRandomChessmanId", StringComparison.Ordinal));
    }

    private static string Id(int seat) => seat.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
